@shader Orvale/Effect_78_contour
@describe Contour: draws the edges of the image (Sobel of its luma at the working size, longer side at most _Edge, which the effect prepares) in _Color over _Background; edges weaker than _Threshold are dropped and _Strength scales the rest.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property int _Edge = 0                   ; longest side of the working copy in pixels, 0 or more; 0 and below leave the copy unmade (no picture to trace)
@property color _Color = (1,1,1,1)        ; line colour
@property color _Background = (0,0,0,0)   ; colour off the lines
@property float _Threshold = 0.1          ; edges below this are dropped
@property float _Strength = 1             ; gain of the edge strength

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
float lum(vec2 p) { return luminance(img(p).rgb); }
@pass
void main() {
    vec2 t = imgTexel().xy;
    float tl = lum(uv + vec2(-t.x, t.y)), tc = lum(uv + vec2(0.0, t.y)), tr = lum(uv + t);
    float ml = lum(uv - vec2(t.x, 0.0)), mr = lum(uv + vec2(t.x, 0.0));
    float bl = lum(uv - t), bc = lum(uv - vec2(0.0, t.y)), br = lum(uv + vec2(t.x, -t.y));
    float gx = (tr + 2.0 * mr + br) - (tl + 2.0 * ml + bl);
    float gy = (tl + 2.0 * tc + tr) - (bl + 2.0 * bc + br);
    float e = length(vec2(gx, gy)) * _Strength;
    e = e < _Threshold ? 0.0 : clamp(e, 0.0, 1.0);
    fragColor = mix(_Background, _Color, e);
}
