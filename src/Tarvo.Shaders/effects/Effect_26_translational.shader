@shader Orvale/Effect_26_translational
@describe Moves the image by _Offset (normalised, x right, y down); uncovered parts are transparent, or the image repeats with _Loop 1.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property vec4 _Offset = (0,0,0,0)        ; x, y: shift in normalised units, y downward
@property float _Loop = 0                 ; 1 wraps the image around

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
// Plan geometry (rectangles, positions, offsets) is in normalised units with the origin at the top-left.
vec2 toTopLeft(vec2 p) { return vec2(p.x, 1.0 - p.y); }
bool inside01(vec2 p) { return p.x >= 0.0 && p.x <= 1.0 && p.y >= 0.0 && p.y <= 1.0; }
@pass
void main() {
    vec2 p = toTopLeft(uv) - _Offset.xy;
    if (_Loop >= 0.5) p = fract(p);
    fragColor = inside01(p) ? img(toTopLeft(p)) : vec4(0.0);
}
