@shader Orvale/Effect_118_transform
@describe Transform: the image centred at _Position, scaled by _Scale and turned by _Angle degrees (clockwise), with _Opacity; uncovered parts are transparent. The defaults leave the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property vec4 _Position = (0.5,0.5,0,0)  ; x, y: where the image's centre goes, top-left origin
@property vec4 _Scale = (1,1,0,0)         ; x, y: scale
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
    float a = radians(_Angle);
    vec2 d = (toTopLeft(uv) - _Position.xy) * size;
    vec2 r = vec2(cos(a) * d.x + sin(a) * d.y, -sin(a) * d.x + cos(a) * d.y);
    vec2 s = _Scale.xy;
    s = vec2(abs(s.x) < 1.0e-4 ? 1.0e-4 : s.x, abs(s.y) < 1.0e-4 ? 1.0e-4 : s.y);
    vec2 p = r / s / size + 0.5;
    vec4 c = inside01(p) ? img(toTopLeft(p)) : vec4(0.0);
    fragColor = vec4(c.rgb, c.a * clamp(_Opacity, 0.0, 1.0));
}
