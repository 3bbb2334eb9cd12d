@shader Orvale/Effect_46_gray_dissolution_transition
@describe Grey-map dissolve transition from the image to "_InputTex": pixels switch where the grey map "_MaskTex" (a value noise when none is bound) lies below _Progress, over a soft band of _Feather.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property tex _InputTex = clear           ; the picture transitioned to
@property tex _MaskTex = clear            ; grey map deciding the order of the dissolve
@property float _Progress = 0             ; 0 the image, 1 "_InputTex"
@property float _Feather = 0.1            ; softness of the dissolve band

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
    vec4 a = img(uv);
    vec4 b = texture(_InputTex, uv);
    float m = texBound(_MaskTex_TexelSize) ? luminance(texture(_MaskTex, uv).rgb) : valueNoise(uv * 12.0);
    float f = max(_Feather, 1.0e-4);
    float k = clamp((clamp(_Progress, 0.0, 1.0) * (1.0 + f) - m) / f, 0.0, 1.0);
    fragColor = mix(a, b, k);
}
