@shader Orvale/Effect_1022_SkinSoft
@describe Skin softening: mixes the image toward its blurred copy "_InputTex" where the tone-curve pass "_CurveTex" (its luma) is light, by _Intensity; 0, or a missing texture, leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property tex _InputTex = clear           ; blurred copy of the image
@property tex _CurveTex = clear           ; tone-curve pass of the image: the softening mask
@property float _Intensity = 0            ; 0..1, 0 unchanged

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
@pass
void main() {
    vec4 c = img(uv);
    if (_InputTex_TexelSize.z * _InputTex_TexelSize.w <= 1.0 || _CurveTex_TexelSize.z * _CurveTex_TexelSize.w <= 1.0) { fragColor = c; return; }
    float mask = luminance(texture(_CurveTex, uv).rgb) * clamp(_Intensity, 0.0, 1.0);
    fragColor = vec4(mix(c.rgb, texture(_InputTex, uv).rgb, mask), c.a);
}
