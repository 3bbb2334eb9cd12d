@shader Orvale/Effect_72_freeColor
@describe Colour filter: multiplies the image by _Color (white leaves it unchanged).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property color _Color = (1,1,1,1)        ; filter colour; its alpha scales the image's alpha

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }

@pass
void main() {
    fragColor = img(uv) * _Color;
}
