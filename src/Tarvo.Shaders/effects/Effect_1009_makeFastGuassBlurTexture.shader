@shader Orvale/Effect_1009_makeFastGuassBlurTexture
@describe Fast blurred copy: the effect shrinks "_InputMainTex" by _PyramidLevel and to at most _StandLength on the long side, blurs it with the 5x5 (_StandAmount 5) or 10x10 (10) Gaussian steps and binds the result here; this pass draws it scaled into the output.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _PyramidLevel = 1         ; shrink factor, 1 or more (below 1 acts as 1); the working size keeps at least a pixel a side
@property float _StandLength = 80         ; longest side of the working size, 1 or more (below 1 acts as 1)
@property float _StandAmount = 5          ; 5 or 10: the kernel; any other value fails the draw with CheckError

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
@pass
void main() { fragColor = img(uv); }
