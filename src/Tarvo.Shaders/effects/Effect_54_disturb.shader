@shader Orvale/Effect_54_disturb
@describe Disturbance: the image is displaced by a smooth value noise of _Scale cells across, up to _Intensity (normalised), evolving with _Time; _Intensity 0 leaves it unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Intensity = 0            ; largest displacement in normalised units
@property float _Scale = 8                ; noise cells across the width
@property float _Time = 0                 ; time in seconds; animate it

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
float valueNoise(vec2 p) {
    vec2 i = floor(p);
    vec2 f = fract(p);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash12(i), hash12(i + vec2(1.0, 0.0)), f.x), mix(hash12(i + vec2(0.0, 1.0)), hash12(i + vec2(1.0, 1.0)), f.x), f.y);
}
@pass
void main() {
    vec2 p = uv * _Scale + vec2(_Time * 0.7, _Time * 0.5);
    vec2 o = vec2(valueNoise(p), valueNoise(p + vec2(31.7, 11.3))) - 0.5;
    fragColor = img(clamp(uv + o * 2.0 * _Intensity, 0.0, 1.0));
}
