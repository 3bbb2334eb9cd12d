@shader Orvale/Effect_72_freeColor
@describe Colour filter: multiplies the image by _Color (white leaves it unchanged).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = clear       ; the image to work on; when nothing is bound here the input is used
@property color _Color = (1,1,1,1)        ; filter colour; its alpha scales the image's alpha

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
bool mainBound() { return texBound(_InputMainTex_TexelSize); }
vec4 img(vec2 p) { return mainBound() ? texture(_InputMainTex, p) : texture(_MainTex, p); }
vec4 imgTexel() { return mainBound() ? _InputMainTex_TexelSize : _MainTex_TexelSize; }

@pass
void main() {
    fragColor = img(uv) * _Color;
}
