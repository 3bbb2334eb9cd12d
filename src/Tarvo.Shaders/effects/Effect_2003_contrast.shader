@shader Orvale/Effect_2003_contrast
@describe Contrast: scales every channel's distance from mid grey by _Intensity (the slider _Level arrives as 1 + 0.45 x _Level above 0, 1 + 0.27 x _Level below); 1 leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Intensity = 1            ; contrast factor, 1 unchanged

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
@pass
void main() {
    vec4 c = img(uv);
    fragColor = vec4(clamp((c.rgb - 0.5) * _Intensity + 0.5, 0.0, 1.0), c.a);
}
