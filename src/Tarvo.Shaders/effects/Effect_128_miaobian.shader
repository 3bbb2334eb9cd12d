@shader Orvale/Effect_128_miaobian
@describe Outline stroke: draws segments (_UseBezier 0, from _A to _B) or corner curves (_UseBezier 1, from _A to _B shaped by _C), in texture units, over "_InputMainTex" along contours traced from a mask. The pass itself copies the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = clear       ; the image to work on; when nothing is bound here the input is used
@property color _Color = (1,1,1,1)        ; outline colour
@property float _DilateSize = 0           ; widening of the mask before tracing, pixels; 0 none
@property int _StrokeOnly = 0             ; 1 draws on a transparent canvas
@property float _PeuckerSize = 0          ; simplification tolerance, fraction of the width
@property int _LineMode = 0               ; 1 straight segments, 0 rounded corners and segments, 2 rounded corners only
@property float _Smooth = 0.3             ; handle length factor of the rounded corners
@property vec4 _A = (0,0,0,0)             ; segment start, texture units
@property vec4 _B = (0,0,0,0)             ; segment end, texture units
@property vec4 _C = (0,0,0,0)             ; corner point of a curve, texture units
@property int _UseBezier = 0              ; 1 the pass is a corner curve, 0 a straight segment

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
bool mainBound() { return _InputMainTex_TexelSize.z * _InputMainTex_TexelSize.w > 1.0; }
vec4 img(vec2 p) { return mainBound() ? texture(_InputMainTex, p) : texture(_MainTex, p); }
vec4 imgTexel() { return mainBound() ? _InputMainTex_TexelSize : _MainTex_TexelSize; }
@pass
void main() { fragColor = img(uv); }
