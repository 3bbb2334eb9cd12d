@shader Orvale/Effect_31_mask_ellipse
@describe Elliptical mask: keeps the image inside an ellipse (centre _DarkCenter, half-axis _DarkRadius along _DarkRot degrees, the other _DarkRadiusR times it, in uv units) and fades it out to transparent over _DarkFeather; the effect turns the geometry into the inner conic _xA.._xF and the outer conic _dA.._dF. _Invert 1 keeps the outside instead.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property vec4 _DarkCenter = (0.5,0.5,0,0) ; x, y: centre of the ellipse, uv
@property float _DarkRadius = 0.2         ; half-axis along the rotation, uv; 0 and below keep the limit of ever smaller radii, a dot of the feather's size
@property float _DarkRadiusR = 1          ; ratio of the other half-axis
@property float _DarkFeather = 0.1        ; width of the soft edge, uv
@property float _DarkRot = 0              ; rotation in degrees
@property float _Invert = 0               ; 1 keeps the outside
@property float _xA = 0                   ; inner conic x^2 (x 1000), set by the effect
@property float _xB = 0                   ; inner conic xy, set by the effect
@property float _xC = 0                   ; inner conic y^2, set by the effect
@property float _xD = 0                   ; inner conic x, set by the effect
@property float _xE = 0                   ; inner conic y, set by the effect
@property float _xF = 0                   ; inner conic constant, set by the effect
@property float _dA = 0                   ; outer conic x^2 (x 1000), set by the effect
@property float _dB = 0                   ; outer conic xy, set by the effect
@property float _dC = 0                   ; outer conic y^2, set by the effect
@property float _dD = 0                   ; outer conic x, set by the effect
@property float _dE = 0                   ; outer conic y, set by the effect
@property float _dF = 0                   ; outer conic constant, set by the effect
@property float _xMax = 0                 ; inner conic at the outer edge, set by the effect

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
float conic(vec2 p, float a, float b, float c, float d, float e, float f) {
    return a * p.x * p.x + b * p.x * p.y + c * p.y * p.y + d * p.x + e * p.y + f;
}
@pass
void main() {
    vec4 c = img(uv);
    float inner = conic(uv, _xA, _xB, _xC, _xD, _xE, _xF);
    float outer = conic(uv, _dA, _dB, _dC, _dD, _dE, _dF);
    // 1 inside the inner ellipse, 0 outside the outer one; between them by where the point lies
    // from one edge to the other.
    float keep;
    if (inner <= 0.0) keep = 1.0;
    else if (outer >= 0.0) keep = 0.0;
    else keep = 1.0 - smoothstep(0.0, 1.0, inner / (inner - outer));
    if (_Invert >= 0.5) keep = 1.0 - keep;
    fragColor = vec4(c.rgb, c.a * keep);
}
