@shader Orvale/Effect_126_alphainput
@describe Alpha from a grey mask: multiplies the image's alpha by the grey level of "_InputTex" (times its alpha; inverted with _Invert 1), by _Intensity; with nothing bound the image is unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property tex _InputTex = clear           ; the grey mask, white keeps
@property float _Invert = 0               ; 1 keeps where the mask is black
@property float _Intensity = 1            ; 0 unchanged, 1 full

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
@pass
void main() {
    vec4 c = img(uv);
    if (_InputTex_TexelSize.z * _InputTex_TexelSize.w <= 1.0) { fragColor = c; return; }
    vec4 t = texture(_InputTex, uv);
    float m = luminance(t.rgb) * t.a;
    if (_Invert >= 0.5) m = 1.0 - m;
    fragColor = vec4(c.rgb, c.a * mix(1.0, m, clamp(_Intensity, 0.0, 1.0)));
}
