@shader Orvale/Effect_2010_level
@describe Levels: after an automatic level stretch, adjusts highlights (_Highlight), shadows (_Shadow) and overlay (_Overlay) from the slider _Level, with the blurred copy "_GaussTex". The pass itself copies the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = clear       ; the image to work on; when nothing is bound here the input is used
@property float _Level = 0                ; the slider
@property float _Highlight = 0            ; highlight amount
@property float _Shadow = 0               ; shadow amount
@property float _Overlay = 0              ; overlay amount
@property tex _GaussTex = clear           ; blurred copy of the image

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
bool mainBound() { return _InputMainTex_TexelSize.z * _InputMainTex_TexelSize.w > 1.0; }
vec4 img(vec2 p) { return mainBound() ? texture(_InputMainTex, p) : texture(_MainTex, p); }
vec4 imgTexel() { return mainBound() ? _InputMainTex_TexelSize : _MainTex_TexelSize; }
@pass
void main() { fragColor = img(uv); }
