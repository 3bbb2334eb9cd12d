@shader Orvale/Effect_151_Deduplication
@describe Keeps local peaks: a pixel stays when no pixel within _Radius pixels (at most 8) has more red, and of equal neighbours only the first in row order (bottom row first) stays; every other pixel turns black. Thins clusters of bright points to one point each.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Radius = 3               ; neighbourhood radius, pixels, up to 8
@target _Span1
@target _Span3
@target _Span7
@define SAME _InputMainTex is output-size
@define REACH1 _Radius >= 0.5
@define REACH3 _Radius >= 2.5
@define REACH7 _Radius >= 6.5

// A pixel stays when it is the first (in row order) of the largest red over its disc. On an image of
// the target's size the disc's texels are whole, so that first largest red comes exactly from a sparse
// table: _SpanH holds, for the texels x-H..x+H of the row (those inside the image), the largest red and
// the offset of its leftmost texel; a disc row reaching m texels to each side is two overlapping spans.
int redOf(vec4 c) { return int(c.r * 255.0 + 0.5); }
ivec2 lastTexel() { return ivec2(_InputMainTex_TexelSize.zw) - 1; }
// (red, column) of the first largest red of the span of t centred on column x of row y (clamped to
// the image, which keeps the span inside the disc's row and covers what it loses).
ivec2 spanPeak(sampler2D t, int x, int y, bool single) {
    ivec2 last = lastTexel();
    ivec2 p = ivec2(clamp(x, 0, last.x), clamp(y, 0, last.y));
    vec4 c = texelFetch(t, p, 0);
    return ivec2(redOf(c), single ? p.x : p.x + int(c.g * 255.0 + 0.5) - 8);
}
ivec2 firstOf(ivec2 a, ivec2 b) { return b.x > a.x || (b.x == a.x && b.y < a.y) ? b : a; }
// Three spans of half-width h, h + 1 apart: the span of half-width 2h + 1.
vec4 wider(sampler2D t, int h, bool single) {
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 peak = firstOf(firstOf(spanPeak(t, p.x - h - 1, p.y, single), spanPeak(t, p.x, p.y, single)), spanPeak(t, p.x + h + 1, p.y, single));
    return vec4(float(peak.x) / 255.0, float(peak.y - p.x + 8) / 255.0, 0.0, 1.0);
}
int isqrt(int v) {
    int m = int(sqrt(float(v)));
    if ((m + 1) * (m + 1) <= v) m++;
    if (m * m > v) m--;
    return m;
}
// The best (red, row, column) so far: more red first, then the lower row, then the column to the left.
void consider(inout ivec3 best, ivec2 peak, int row) {
    if (row < 0 || row > lastTexel().y) return;
    if (peak.x > best.x || (peak.x == best.x && (row < best.y || (row == best.y && peak.y < best.z)))) best = ivec3(peak.x, row, peak.y);
}
// Disc row j (texels with i^2 + j^2 <= n^2) from the spans of half-width h <= m <= 2h + 1.
void discRow(inout ivec3 best, sampler2D t, int j, int h, int nn) {
    ivec2 p = ivec2(gl_FragCoord.xy);
    int d = isqrt(nn - j * j) - h;
    consider(best, spanPeak(t, p.x - d, p.y + j, false), p.y + j);
    consider(best, spanPeak(t, p.x + d, p.y + j, false), p.y + j);
}

@pass span1
@into _Span1
@when SAME
@when REACH1
void main() { fragColor = wider(_InputMainTex, 0, true); }

@pass span3
@into _Span3
@when SAME
@when REACH3
void main() { fragColor = wider(_Span1, 1, false); }

@pass span7
@into _Span7
@when SAME
@when REACH7
void main() { fragColor = wider(_Span3, 3, false); }

@pass peaks
@when SAME
void main() {
    vec4 c = texelHere(_InputMainTex);
    int n = int(clamp(floor(_Radius + 0.5), 0.0, 8.0));
    int nn = n * n;
    // Rows up to j7 reach at least 7 texels to each side, up to j3 at least 3, up to j1 at least 1;
    // the last rows (|j| = n) only the texel above or below.
    int j7 = n >= 7 ? isqrt(nn - 49) : -1;
    int j3 = n >= 3 ? isqrt(nn - 9) : -1;
    int j1 = n >= 1 ? isqrt(nn - 1) : -1;
    ivec3 best = ivec3(-1, 0, 0);
    for (int j = -j7; j <= j7; j++) discRow(best, _Span7, j, 7, nn);
    for (int j = j7 + 1; j <= j3; j++) { discRow(best, _Span3, j, 3, nn); discRow(best, _Span3, -j, 3, nn); }
    for (int j = j3 + 1; j <= j1; j++) { discRow(best, _Span1, j, 1, nn); discRow(best, _Span1, -j, 1, nn); }
    ivec2 p = ivec2(gl_FragCoord.xy);
    for (int j = j1 + 1; j <= n; j++) {
        consider(best, spanPeak(_InputMainTex, p.x, p.y + j, true), p.y + j);
        consider(best, spanPeak(_InputMainTex, p.x, p.y - j, true), p.y - j);
    }
    bool keep = c.r > 0.0 && best.y == p.y && best.z == p.x;
    fragColor = keep ? c : vec4(0.0, 0.0, 0.0, c.a);
}

@pass sampled
@when !SAME
void main() {
    vec4 c = texture(_InputMainTex, uv);
    vec2 texel = _InputMainTex_TexelSize.xy;
    float r = clamp(floor(_Radius + 0.5), 0.0, 8.0);
    bool keep = c.r > 0.0;
    for (int j = -8; j <= 8; j++) {
        for (int i = -8; i <= 8; i++) {
            if (!keep) break;
            vec2 o = vec2(float(i), float(j));
            if ((i == 0 && j == 0) || dot(o, o) > r * r + 0.25) continue;
            vec2 p = uv + o * texel;
            if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0) continue;
            float s = texture(_InputMainTex, p).r;
            if (s > c.r || (s == c.r && (j < 0 || (j == 0 && i < 0)))) keep = false;
        }
    }
    fragColor = keep ? c : vec4(0.0, 0.0, 0.0, c.a);
}
