@shader Orvale/Effect_2009_vividness
@describe Vividness: raises (positive _Intensity) or lowers (negative) the saturation, most for the dullest colours (the slider _Level arrives as 0.9 x _Level above 0, _Level below); 0 leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Intensity = 0            ; -1..1, 0 unchanged

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
@pass
void main() {
    vec4 c = img(uv);
    float mx = max(c.r, max(c.g, c.b));
    float mn = min(c.r, min(c.g, c.b));
    float amount = clamp(_Intensity, -1.0, 1.0) * (1.0 - (mx - mn));
    vec3 grey = vec3(luminance(c.rgb));
    fragColor = vec4(clamp(mix(grey, c.rgb, 1.0 + amount), 0.0, 1.0), c.a);
}
