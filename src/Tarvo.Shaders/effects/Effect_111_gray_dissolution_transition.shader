@shader Orvale/Effect_111_gray_dissolution_transition
@describe Grey-level dissolve from the image to "_InputTex": pixels switch in the order of the image's own grey level (dark first; bright first with _Reverse 1), or of the grey map "_MaskTex" when one is bound, as _Progress goes from 0 to 1, over a soft band of _Feather.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property tex _InputTex = clear           ; the picture transitioned to
@property tex _MaskTex = clear            ; optional grey map deciding the order
@property float _Progress = 0             ; 0 the image, 1 "_InputTex"
@property float _Feather = 0.1            ; softness of the dissolve band
@property float _Reverse = 0              ; 1 switches bright pixels first

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
@pass
void main() {
    vec4 a = img(uv);
    vec4 b = texture(_InputTex, uv);
    float g = texBound(_MaskTex_TexelSize) ? luminance(texture(_MaskTex, uv).rgb) : luminance(a.rgb);
    if (_Reverse >= 0.5) g = 1.0 - g;
    float f = max(_Feather, 1.0e-4);
    float k = clamp((clamp(_Progress, 0.0, 1.0) * (1.0 + f) - g) / f, 0.0, 1.0);
    fragColor = mix(a, b, k);
}
