@shader Orvale/Effect_81_colorist
@describe Colourist: runs up to twelve colour adjustments (exposure, brightness, contrast, highlight, shadow, tonal, colour temperature, saturation, vividness, sharpen, vignette, centre light) as inner effects in that order, each while its vex9_ value is not 0; the effect draws with them, so this pass only copies the image.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
@pass
void main() { fragColor = img(uv); }
