@shader Orvale/Effect_45_gradient_erasure
@describe Gradient erasure: a soft edge of width _Feather sweeps across the image along _Angle and erases it as _Progress goes from 0 (all kept) to 1 (all erased).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Progress = 0             ; 0 nothing erased, 1 all erased
@property float _Angle = 0                ; sweep direction in degrees, 0 left to right, 90 top to bottom
@property float _Feather = 0.1            ; width of the soft edge, normalised

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
// Plan geometry (rectangles, positions, offsets) is in normalised units with the origin at the top-left.
vec2 toTopLeft(vec2 p) { return vec2(p.x, 1.0 - p.y); }
bool inside01(vec2 p) { return p.x >= 0.0 && p.x <= 1.0 && p.y >= 0.0 && p.y <= 1.0; }
@pass
void main() {
    vec4 c = img(uv);
    float a = radians(_Angle);
    vec2 dir = vec2(cos(a), sin(a));
    float extent = 0.5 * (abs(dir.x) + abs(dir.y));
    float t = dot(toTopLeft(uv) - 0.5, dir) / max(extent, 1.0e-6) * 0.5 + 0.5;
    float f = max(_Feather, 1.0e-5);
    float e = mix(-f, 1.0, clamp(_Progress, 0.0, 1.0));
    float keep = clamp((t - e) / f, 0.0, 1.0);
    fragColor = vec4(c.rgb, c.a * keep);
}
