@shader Orvale/Effect_122_transformBlur
@describe Rotate and scale: the image turned by _Angle.x degrees (clockwise) and scaled by _Scale.xy around the centre, keeping its proportions (the rotation step of the direction blur). Outside the image: edge pixels repeat, or with _Loop 1 the image tiles, transparent tiles with _LoopIsTransparent 1.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property vec4 _Angle = (0,0,0,0)         ; x: rotation, degrees clockwise
@property vec4 _Scale = (1,1,0,0)         ; x, y: scale (0.5 half size)
@property float _Loop = 0                 ; 1 tiles the image outside its frame
@property float _LoopIsTransparent = 0    ; 1 leaves the tiles transparent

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
    float a = radians(_Angle.x);
    vec2 d = (toTopLeft(uv) - 0.5) * size;
    vec2 r = vec2(cos(a) * d.x + sin(a) * d.y, -sin(a) * d.x + cos(a) * d.y);
    vec2 s = _Scale.xy;
    s = vec2(abs(s.x) < 1.0e-4 ? 1.0e-4 : s.x, abs(s.y) < 1.0e-4 ? 1.0e-4 : s.y);
    vec2 p = r / s / size + 0.5;
    if (!inside01(p)) {
        if (_Loop >= 0.5) {
            if (_LoopIsTransparent >= 0.5) { fragColor = vec4(0.0); return; }
            p = fract(p);
        } else p = clamp(p, 0.0, 1.0);
    }
    fragColor = img(toTopLeft(p));
}
