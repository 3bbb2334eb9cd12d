@shader Orvale/Effect_142_longexpose
@describe Long exposure: the current frame of the source "_InputMainTex2" laid over the accumulation of the frames before it "_InputMainTex", which fades by _Weight per frame (the effect class keeps one accumulation per frame).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the accumulation of the previous frame; when nothing is bound here the input is used
@property tex _InputMainTex2 = clear      ; the current frame of the source
@property float _Weight = 0.25            ; share of the current frame in the new accumulation, 0..1

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
vec4 current(vec2 p) { return _InputMainTex2_TexelSize.z * _InputMainTex2_TexelSize.w > 1.0 ? texture(_InputMainTex2, p) : img(p); }
@pass
void main() { fragColor = mix(img(uv), current(uv), clamp(_Weight, 0.0, 1.0)); }
