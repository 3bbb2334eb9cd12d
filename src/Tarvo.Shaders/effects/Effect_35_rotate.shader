@shader Orvale/Effect_35_rotate
@describe Rotates the image by _Angle degrees (clockwise) around _Center, keeping its proportions; uncovered parts are transparent.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Angle = 0                ; rotation in degrees, clockwise
@property vec4 _Center = (0.5,0.5,0,0)    ; x, y: centre of rotation, top-left origin

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
// Plan geometry (rectangles, positions, offsets) is in normalised units with the origin at the top-left.
vec2 toTopLeft(vec2 p) { return vec2(p.x, 1.0 - p.y); }
bool inside01(vec2 p) { return p.x >= 0.0 && p.x <= 1.0 && p.y >= 0.0 && p.y <= 1.0; }
@pass
void main() {
    vec2 size = _OutputSize.xy;
    float a = radians(_Angle);
    vec2 d = (toTopLeft(uv) - _Center.xy) * size;
    // Inverse rotation: where the output pixel came from.
    vec2 r = vec2(cos(a) * d.x + sin(a) * d.y, -sin(a) * d.x + cos(a) * d.y);
    vec2 p = r / size + _Center.xy;
    fragColor = inside01(p) ? img(toTopLeft(p)) : vec4(0.0);
}
