@shader Shader/jov_magicBackground_erode_dilate
@describe Widens (_KernelSize above 0) or narrows (below 0) a mask before it is traced: every pixel takes the maximum or minimum over a disc of |_KernelSize| pixels (sparser beyond 12); 0 leaves the mask unchanged.
@property tex _MainTex                    ; the mask
@property float _KernelSize = 0           ; disc radius in pixels: above 0 dilates, below 0 erodes
@property vec4 _ImageSize                 ; (1/w, 1/h, w, h) of the mask
@property float _CheckColorEffectiveness = 0 ; 1: a sample counts only with alpha of at least 0.5 (the tracer's threshold)
@target _Span1
@target _Span3
@target _Span7
@define SAME _MainTex is output-size
@define SIZED _ImageSize is output-size
@define WHOLE _KernelSize % 1 == 0
@define UPTO12 _KernelSize <= 12
@define DOWNTO12 _KernelSize >= -12
@define BELOW _KernelSize < 0.5
@define ABOVE _KernelSize > -0.5
@define IDLE BELOW && ABOVE
@define FAST SAME && SIZED && WHOLE && UPTO12 && DOWNTO12 && !IDLE
@define DILATE _KernelSize > 0
@define DILATE5 _KernelSize >= 5
@define ERODE5 _KernelSize <= -5
@define UNDER5 !DILATE5 && !ERODE5
@define DILATE7 _KernelSize >= 7
@define ERODE7 _KernelSize <= -7
@define UNDER7 !DILATE7 && !ERODE7

// The traced paths depend on every pixel of the result, so the fast form is exact: a whole radius of
// at most 12 on a mask of the target's size takes every texel of the disc, so the texels are fetched:
// one by one up to a radius of 4; from 5 on from a sparse table (_SpanH: the extreme over the texels
// x-H..x+H of the row, edges clamped), a disc row reaching m texels to each side being two
// overlapping spans.
vec4 checked(vec4 c) { return _CheckColorEffectiveness > 0.5 && c.a < 0.5 ? vec4(0.0) : c; }
vec4 sampleAt(vec2 p) { return checked(texture(_MainTex, p)); }
vec4 pick(vec4 a, vec4 b) {
#if DILATE
    return max(a, b);
#else
    return min(a, b);
#endif
}
ivec2 lastTexel() { return ivec2(_MainTex_TexelSize.zw) - 1; }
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

@pass span1
@into _Span1
@when FAST
@when !UNDER5
void main() {
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 last = lastTexel();
    fragColor = pick(pick(checked(rowAt(_MainTex, p.x - 1, p.y, last)), checked(texelFetch(_MainTex, p, 0))), checked(rowAt(_MainTex, p.x + 1, p.y, last)));
}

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
    for (int j = j1 + 1; j <= n; j++) acc = pick(acc, pick(checked(rowAt(_MainTex, p.x, p.y + j, last)), checked(rowAt(_MainTex, p.x, p.y - j, last))));
    fragColor = acc;
}

@pass near
@when FAST
@when UNDER5
void main() {
    int n = int(abs(_KernelSize) + 0.5);
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 last = lastTexel();
    vec4 acc = vec4(DILATE == 1 ? 0.0 : 1.0);
    for (int j = -n; j <= n; j++) {
        int m = isqrt(n * n - j * j);
        int y = clamp(p.y + j, 0, last.y);
        for (int i = -m; i <= m; i++) acc = pick(acc, checked(texelFetch(_MainTex, ivec2(clamp(p.x + i, 0, last.x), y), 0)));
    }
    fragColor = acc;
}

@pass sampled
@when !FAST
void main() {
    vec4 acc = sampleAt(uv);
    float r = abs(_KernelSize);
    if (r < 0.5) { fragColor = acc; return; }
    vec2 texel = _ImageSize.z > 0.0 ? _ImageSize.xy : _MainTex_TexelSize.xy;
    float n = min(floor(r + 0.5), 12.0);
    float step = r / n;
    // One flat loop with a constant bound keeps the compile cheap.
    for (int k = 0; k < 625; k++) {
        vec2 o = vec2(float(k - (k / 25) * 25 - 12), float(k / 25 - 12));
        if (dot(o, o) > n * n + 0.25) continue;
        acc = pick(acc, sampleAt(uv + o * step * texel));
    }
    fragColor = acc;
}
