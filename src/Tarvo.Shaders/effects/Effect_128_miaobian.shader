@shader Orvale/Effect_128_miaobian
@describe Outline stroke: draws one piece of an outline over the canvas "_InputMainTex" in _Color, _LineWidth pixels wide: a straight segment from _A to _B (_UseBezier 0) or a curve from _A to _B bent toward the corner point _C (_UseBezier 1), all in texture units; the effect class traces the outlines of a mask and draws them piece by piece.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = clear       ; on entry the mask, while drawing the canvas
@property color _Color = (1,1,1,1)        ; outline colour
@property float _LineWidth = 3            ; stroke width, pixels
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
bool mainBound() { return texBound(_InputMainTex_TexelSize); }
vec4 img(vec2 p) { return mainBound() ? texture(_InputMainTex, p) : texture(_MainTex, p); }

// Distance in pixels from p to the segment a-b (all in pixels).
float segmentDistance(vec2 p, vec2 a, vec2 b) {
    vec2 ab = b - a;
    float len2 = dot(ab, ab);
    float t = len2 > 0.0 ? clamp(dot(p - a, ab) / len2, 0.0, 1.0) : 0.0;
    return length(p - (a + t * ab));
}
// The corner curve: the quadratic Bezier from a to b with control point c, as 16 chords.
float curveDistance(vec2 p, vec2 a, vec2 b, vec2 c) {
    float d = 1.0e9;
    vec2 prev = a;
    for (int i = 1; i <= 16; i++) {
        float t = float(i) / 16.0;
        vec2 q = (1.0 - t) * (1.0 - t) * a + 2.0 * (1.0 - t) * t * c + t * t * b;
        d = min(d, segmentDistance(p, prev, q));
        prev = q;
    }
    return d;
}
@pass
void main() {
    vec2 size = _OutputSize.xy;
    vec2 p = uv * size;
    vec2 a = _A.xy * size;
    vec2 b = _B.xy * size;
    float d = _UseBezier == 1 ? curveDistance(p, a, b, _C.xy * size) : segmentDistance(p, a, b);
    float half_ = max(_LineWidth, 0.0) * 0.5;
    float cover = clamp(half_ + 0.5 - d, 0.0, 1.0) * _Color.a;
    vec4 base = img(uv);
    fragColor = vec4(mix(base.rgb, _Color.rgb, cover), cover + base.a * (1.0 - cover));
}
