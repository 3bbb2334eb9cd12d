@shader Orvale/Effect_2004_highlight
@describe Highlights: brightens (positive _Level) or pulls down (negative) the light tones through the lookup image "Effect_2004_whiteColor"; the effect draws with its inner lookup effect 2000, so this pass only copies the image.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Level = 0                ; -1..1, handed to the inner lookup effect, 0 unchanged

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
@pass
void main() { fragColor = img(uv); }
