@shader Orvale/Effect_133_channelblur
@describe Per-channel blur: red, green, blue and alpha of "_InputMainTex" blurred by their own radius (_Radius x, y, z, w), recombined from "_InputMainTexR" to "_InputMainTexA". The pass itself copies the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = clear       ; the image to work on; when nothing is bound here the input is used
@property vec4 _Radius = (0,0,0,0)        ; radii of red, green, blue, alpha, pixels
@property int _Direction = 0              ; blur direction of the channel blurs
@property tex _InputMainTexR = clear      ; red channel blurred
@property tex _InputMainTexG = clear      ; green channel blurred
@property tex _InputMainTexB = clear      ; blue channel blurred
@property tex _InputMainTexA = clear      ; alpha channel blurred

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
bool mainBound() { return _InputMainTex_TexelSize.z * _InputMainTex_TexelSize.w > 1.0; }
vec4 img(vec2 p) { return mainBound() ? texture(_InputMainTex, p) : texture(_MainTex, p); }
vec4 imgTexel() { return mainBound() ? _InputMainTex_TexelSize : _MainTex_TexelSize; }
@pass
void main() { fragColor = img(uv); }
