@shader Orvale/Effect_159_RelatedParameters
@describe Carrier of related parameters: draws nothing (the frame passes through unchanged); its parameters drive other effects of the same clip.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
@pass
void main() { fragColor = img(uv); }
