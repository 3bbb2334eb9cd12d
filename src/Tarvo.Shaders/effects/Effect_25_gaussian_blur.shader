@shader Orvale/Effect_25_gaussian_blur
@describe Gaussian blur: 13 x 13 taps spread over _Radius pixels, sigma = _Radius / 3, weights normalised to sum to 1 (a flat image stays flat; 0 leaves the image unchanged); drawn as a row pass and a column pass.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Radius = 0               ; blur radius in pixels (3 sigma)
// Premultiplied sums in 32-bit floats: colour keeps its precision however faint the alpha. Read at
// whole texels only, without filtering (cheaper than fetches of half floats on llvmpipe).
@target _Rows float point
@target _Cross float point
// Taps i x _Radius / 6 pixels apart land on whole pixels: fetched, not filtered.
@define WHOLE _Radius % 6 == 0
@define SAME _InputMainTex is output-size

// The kernel: tap (i, j), i and j in -6..6, samples the image (filtered, straight colour, clamped at
// the edges) at (i, j) x _Radius / 6 pixels from the pixel, weight w(i) w(j) with w(i) = exp(-x^2 / 2),
// x = i / 2 (sigma = _Radius / 3); the taps are summed premultiplied and divided by the weights' sum.
//
// On whole pixels a tap is one texel, so a row pass and a column pass give the same sum. Between
// pixels a tap's colour and alpha are each mixed from two rows before they multiply, so the row pass
// keeps, for each row k, the row's sum M(k) and the cross term C(k) of rows k and k + 1:
// tap = (1-f)^2 M(k) + f^2 M(k+1) + f(1-f) C(k) in colour, (1-f) M(k) + f M(k+1) in alpha.
// An image of another size than the target is drawn in the single pass.
float tapWeight(int i) { float x = float(i) * 0.5; return exp(-0.5 * x * x); }
float rowTotal() { float t = 0.0; for (int i = -6; i <= 6; i++) t += tapWeight(i); return t; }

@pass rows
@into _Rows
@when SAME
void main() {
    vec4 acc = vec4(0.0);
#if WHOLE
    ivec2 p = ivec2(gl_FragCoord.xy);
    int s = int(_Radius / 6.0);
    int last = int(_InputMainTex_TexelSize.z) - 1;
    for (int i = -6; i <= 6; i++)
        acc += premultiply(texelFetch(_InputMainTex, ivec2(clamp(p.x + i * s, 0, last), p.y), 0)) * tapWeight(i);
#else
    float s = _InputMainTex_TexelSize.x * (_Radius / 6.0);
    for (int i = -6; i <= 6; i++)
        acc += premultiply(texture(_InputMainTex, uv + vec2(float(i) * s, 0.0))) * tapWeight(i);
#endif
    fragColor = acc / rowTotal();
}

@pass cross
@into _Cross
@when SAME
@when !WHOLE
void main() {
    float s = _InputMainTex_TexelSize.x * (_Radius / 6.0);
    vec2 up = vec2(0.0, _InputMainTex_TexelSize.y);
    vec3 acc = vec3(0.0);
    for (int i = -6; i <= 6; i++) {
        vec2 q = uv + vec2(float(i) * s, 0.0);
        vec4 a = texture(_InputMainTex, q);
        vec4 b = texture(_InputMainTex, q + up);
        acc += (a.rgb * b.a + b.rgb * a.a) * tapWeight(i);
    }
    fragColor = vec4(acc / rowTotal(), 0.0);
}

@pass columns
void main() {
    vec4 acc = vec4(0.0);
#if WHOLE && SAME
    // Whole texels, clamped at the edges.
    float s = _Rows_TexelSize.y * (_Radius / 6.0);
    for (int j = -6; j <= 6; j++)
        acc += texture(_Rows, vec2(uv.x, uv.y + float(j) * s)) * tapWeight(j);
    fragColor = unpremultiply(acc / rowTotal());
#elif SAME
    int last = int(_Rows_TexelSize.w) - 1;
    for (int j = -6; j <= 6; j++) {
        float y = gl_FragCoord.y - 0.5 + float(j) * (_Radius / 6.0);
        float k = floor(y);
        float f = y - k;
        int row = int(k);
        // Beyond the edges both rows are the edge row.
        if (row < 0 || row >= last) { row = clamp(row, 0, last); f = 0.0; }
        float v0 = (float(row) + 0.5) * _Rows_TexelSize.y;
        float v1 = (float(min(row + 1, last)) + 0.5) * _Rows_TexelSize.y;
        vec4 m0 = texture(_Rows, vec2(uv.x, v0));
        vec4 m1 = texture(_Rows, vec2(uv.x, v1));
        vec3 c = texture(_Cross, vec2(uv.x, v0)).rgb;
        vec3 rgb = (1.0 - f) * (1.0 - f) * m0.rgb + f * f * m1.rgb + f * (1.0 - f) * c;
        acc += vec4(rgb, (1.0 - f) * m0.a + f * m1.a) * tapWeight(j);
    }
    fragColor = unpremultiply(acc / rowTotal());
#else
    vec2 stepUv = _InputMainTex_TexelSize.xy * (_Radius / 6.0);
    float total = 0.0;
    for (int t = 0; t < 169; t++) {
        int i = t - (t / 13) * 13 - 6;
        int j = t / 13 - 6;
        float w = tapWeight(i) * tapWeight(j);
        acc += premultiply(texture(_InputMainTex, uv + vec2(float(i), float(j)) * stepUv)) * w;
        total += w;
    }
    fragColor = unpremultiply(acc / total);
#endif
}
