@shader Orvale/Effect_44_wb2alpha_add_color
@describe Turns white-on-black into alpha and colours it: alpha = luminance x alpha of the image (inverted with _Invert 1) times _Color's alpha, colour = _Color.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property color _Color = (1,1,1,1)        ; colour of the result
@property float _Invert = 0               ; 1 makes black opaque and white transparent

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }

@pass
void main() {
    vec4 c = img(uv);
    float l = luminance(c.rgb);
    if (_Invert >= 0.5) l = 1.0 - l;
    fragColor = vec4(_Color.rgb, l * c.a * _Color.a);
}
