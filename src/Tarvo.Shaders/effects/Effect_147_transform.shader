@shader Orvale/Effect_147_transform
@describe Place in a rectangle: the whole image fitted into _Rect and turned by _Angle degrees (clockwise) about the rectangle's centre, with _Opacity; outside it is transparent. The defaults leave the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property vec4 _Rect = (0,0,1,1)          ; x, y, width, height, top-left origin
@property float _Angle = 0                ; rotation, degrees clockwise
@property float _Opacity = 1              ; 0..1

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
    vec2 centre = _Rect.xy + 0.5 * _Rect.zw;
    float a = radians(_Angle);
    vec2 d = (toTopLeft(uv) - centre) * size;
    vec2 r = vec2(cos(a) * d.x + sin(a) * d.y, -sin(a) * d.x + cos(a) * d.y) / size;
    vec2 wh = vec2(abs(_Rect.z) < 1.0e-4 ? 1.0e-4 : _Rect.z, abs(_Rect.w) < 1.0e-4 ? 1.0e-4 : _Rect.w);
    vec2 p = r / wh + 0.5;
    vec4 c = inside01(p) ? img(toTopLeft(p)) : vec4(0.0);
    fragColor = vec4(c.rgb, c.a * clamp(_Opacity, 0.0, 1.0));
}
