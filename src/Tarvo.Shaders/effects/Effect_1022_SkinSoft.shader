@shader Orvale/Effect_1022_SkinSoft
@describe Skin softening: blends the image toward its blurred copy "_InputTex" through the tone curve "_CurveTex". The pass itself copies the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = clear       ; the image to work on; when nothing is bound here the input is used
@property tex _InputTex = clear           ; blurred copy of the image
@property tex _CurveTex = clear           ; tone-curve pass of the image

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
bool mainBound() { return _InputMainTex_TexelSize.z * _InputMainTex_TexelSize.w > 1.0; }
vec4 img(vec2 p) { return mainBound() ? texture(_InputMainTex, p) : texture(_MainTex, p); }
vec4 imgTexel() { return mainBound() ? _InputMainTex_TexelSize : _MainTex_TexelSize; }
@pass
void main() { fragColor = img(uv); }
