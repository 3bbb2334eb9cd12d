@shader Orvale/Effect_71_fillblank
@describe Fills the transparent parts of the image with _Color: the image drawn over the colour.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property color _Color = (0,0,0,1)        ; background colour

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }

@pass
void main() {
    vec4 c = img(uv);
    float oa = c.a + _Color.a * (1.0 - c.a);
    vec3 co = oa > 0.0 ? (c.rgb * c.a + _Color.rgb * _Color.a * (1.0 - c.a)) / oa : vec3(0.0);
    fragColor = vec4(co, oa);
}
