@shader Orvale/Effect_2001_exposure
@describe Exposure: multiplies the colours by 2^_Intensity (stops; the slider _Level arrives as _Intensity = 1.25 x _Level); 0 leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Intensity = 0            ; exposure in stops, 0 unchanged

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
@pass
void main() {
    vec4 c = img(uv);
    fragColor = vec4(clamp(c.rgb * exp2(_Intensity), 0.0, 1.0), c.a);
}
