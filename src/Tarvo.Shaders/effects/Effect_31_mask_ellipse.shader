@shader Orvale/Effect_31_mask_ellipse
@describe Elliptical mask with a feathered edge; its effect class turns centre, radius, ratio, feather and rotation into an inner and an outer conic (for now the image passes through).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = clear       ; the image to work on; when nothing is bound here the input is used
@property vec4 _DarkCenter = (0.5,0.5,0,0) ; x, y: centre of the ellipse
@property float _DarkRadius = 0.2         ; half-axis along the rotation
@property float _DarkRadiusR = 1          ; ratio of the other half-axis
@property float _DarkFeather = 0.1        ; width of the soft edge
@property float _DarkRot = 0              ; rotation in degrees
@property float _xA = 0                   ; inner conic x^2, set by the effect
@property float _xB = 0                   ; inner conic xy, set by the effect
@property float _xC = 0                   ; inner conic y^2, set by the effect
@property float _xD = 0                   ; inner conic x, set by the effect
@property float _xE = 0                   ; inner conic y, set by the effect
@property float _xF = 0                   ; inner conic constant, set by the effect
@property float _dA = 0                   ; outer conic x^2, set by the effect
@property float _dB = 0                   ; outer conic xy, set by the effect
@property float _dC = 0                   ; outer conic y^2, set by the effect
@property float _dD = 0                   ; outer conic x, set by the effect
@property float _dE = 0                   ; outer conic y, set by the effect
@property float _dF = 0                   ; outer conic constant, set by the effect
@property float _xMax = 0                 ; inner conic at the outer edge, set by the effect

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
bool mainBound() { return _InputMainTex_TexelSize.z * _InputMainTex_TexelSize.w > 1.0; }
vec4 img(vec2 p) { return mainBound() ? texture(_InputMainTex, p) : texture(_MainTex, p); }
vec4 imgTexel() { return mainBound() ? _InputMainTex_TexelSize : _MainTex_TexelSize; }
@pass
void main() { fragColor = img(uv); }
