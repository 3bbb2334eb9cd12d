@shader Orvale/Effect_125_dilateerode
@describe Dilate or erode: every pixel of "_InputTex" (the effect's input when nothing is bound there) takes the per-channel maximum (_KernelSize above 0) or minimum (below 0) over a disc of |_KernelSize| pixels; 0 leaves it unchanged. Discs wider than 12 pixels are sampled sparsely.
@property tex _MainTex                    ; the effect's input, used when "_InputTex" is not bound
@property tex _InputTex = input           ; the mask to widen or narrow
@property float _KernelSize = 0           ; disc radius in pixels: above 0 dilates, below 0 erodes
@target _Span1
@target _Span3
@target _Span7
@define SAME _InputTex is output-size
@define WHOLE _KernelSize % 1 == 0
@define UPTO12 _KernelSize <= 12
@define DOWNTO12 _KernelSize >= -12
@define FAST SAME && WHOLE && UPTO12 && DOWNTO12
@define DILATE _KernelSize > 0
@define BELOW _KernelSize < 0.5
@define ABOVE _KernelSize > -0.5
@define IDLE BELOW && ABOVE
@define DILATE5 _KernelSize >= 5
@define ERODE5 _KernelSize <= -5
@define UNDER5 !DILATE5 && !ERODE5
@define DILATE7 _KernelSize >= 7
@define ERODE7 _KernelSize <= -7
@define UNDER7 !DILATE7 && !ERODE7

// A whole radius of at most 12 on an image of the target's size takes every texel of the disc, so
// the texels are fetched: one by one up to a radius of 4; from 5 on from a sparse table, _SpanH
// holding the extreme over the texels x-H..x+H of the row (edges clamped), a disc row reaching m
// texels to each side being two overlapping spans.
vec4 pick(vec4 a, vec4 b) {
#if DILATE
    return max(a, b);
#else
    return min(a, b);
#endif
}
ivec2 lastTexel() { return ivec2(_InputTex_TexelSize.zw) - 1; }
vec4 rowAt(sampler2D t, int x, int y, ivec2 last) { return texelFetch(t, ivec2(clamp(x, 0, last.x), clamp(y, 0, last.y)), 0); }
// Three spans of half-width h, h + 1 apart: the span of half-width 2h + 1.
vec4 wider(sampler2D t, int h) {
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 last = lastTexel();
    return pick(pick(rowAt(t, p.x - h - 1, p.y, last), texelFetch(t, p, 0)), rowAt(t, p.x + h + 1, p.y, last));
}
// Disc row j (texels with i^2 + j^2 <= n^2) from the spans of half-width h <= m <= 2h + 1.
vec4 discRow(sampler2D t, int j, int h, int nn) {
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 last = lastTexel();
    int d = isqrt(nn - j * j) - h;
    return pick(rowAt(t, p.x - d, p.y + j, last), rowAt(t, p.x + d, p.y + j, last));
}

@pass idle
@when IDLE
@copy _InputTex
void main() { fragColor = texture(_InputTex, uv); }

@pass span1
@into _Span1
@when FAST
@when !UNDER5
void main() { fragColor = wider(_InputTex, 0); }

@pass span3
@into _Span3
@when FAST
@when !UNDER5
void main() { fragColor = wider(_Span1, 1); }

@pass span7
@into _Span7
@when FAST
@when !UNDER7
void main() { fragColor = wider(_Span3, 3); }

@pass disc
@when FAST
@when !UNDER5
void main() {
    int n = int(abs(_KernelSize) + 0.5);
    int nn = n * n;
    // Rows up to j7 reach at least 7 texels to each side, up to j3 at least 3, up to j1 at least 1;
    // the last rows (|j| = n) only the texel above or below.
    int j7 = n >= 7 ? isqrt(nn - 49) : -1;
    int j3 = isqrt(nn - 9);
    int j1 = isqrt(nn - 1);
    vec4 acc = vec4(DILATE == 1 ? 0.0 : 1.0);
    for (int j = -j7; j <= j7; j++) acc = pick(acc, discRow(_Span7, j, 7, nn));
    for (int j = j7 + 1; j <= j3; j++) acc = pick(acc, pick(discRow(_Span3, j, 3, nn), discRow(_Span3, -j, 3, nn)));
    for (int j = j3 + 1; j <= j1; j++) acc = pick(acc, pick(discRow(_Span1, j, 1, nn), discRow(_Span1, -j, 1, nn)));
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 last = lastTexel();
    for (int j = j1 + 1; j <= n; j++) acc = pick(acc, pick(rowAt(_InputTex, p.x, p.y + j, last), rowAt(_InputTex, p.x, p.y - j, last)));
    fragColor = acc;
}

@pass near
@when FAST
@when UNDER5
@when !IDLE
void main() {
    int n = int(abs(_KernelSize) + 0.5);
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 last = lastTexel();
    vec4 acc = vec4(DILATE == 1 ? 0.0 : 1.0);
    for (int j = -n; j <= n; j++) {
        int m = isqrt(n * n - j * j);
        int y = clamp(p.y + j, 0, last.y);
        for (int i = -m; i <= m; i++) acc = pick(acc, texelFetch(_InputTex, ivec2(clamp(p.x + i, 0, last.x), y), 0));
    }
    fragColor = acc;
}

@pass sampled
@when !FAST
@when !IDLE
void main() {
    vec4 acc = texture(_InputTex, uv);
    float r = abs(_KernelSize);
    vec2 texel = _InputTex_TexelSize.xy;
    float n = min(floor(r + 0.5), 12.0);
    float step = r / n;
    for (int j = -12; j <= 12; j++) {
        for (int i = -12; i <= 12; i++) {
            vec2 o = vec2(float(i), float(j));
            if (dot(o, o) > n * n + 0.25) continue;
            acc = pick(acc, texture(_InputTex, uv + o * step * texel));
        }
    }
    fragColor = acc;
}
