@shader Orvale/Effect_142_longexpose
@describe Long exposure: accumulates the frames of the source "_InputMainTex2" over the previous accumulation "_InputMainTex". The pass itself copies the current frame unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = clear       ; the image to work on; when nothing is bound here the input is used
@property tex _InputMainTex2 = clear      ; the current frame of the source

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
bool mainBound() { return _InputMainTex_TexelSize.z * _InputMainTex_TexelSize.w > 1.0; }
vec4 img(vec2 p) { return mainBound() ? texture(_InputMainTex, p) : texture(_MainTex, p); }
vec4 imgTexel() { return mainBound() ? _InputMainTex_TexelSize : _MainTex_TexelSize; }
vec4 current(vec2 p) { return _InputMainTex2_TexelSize.z * _InputMainTex2_TexelSize.w > 1.0 ? texture(_InputMainTex2, p) : img(p); }
@pass
void main() { fragColor = current(uv); }
