@shader Orvale/Effect_132_fastblur
@describe Fast blur in both directions: a 7 x 7 Gaussian grid of taps spread over _Radius pixels around each pixel of "_InputMainTex", drawn as a row pass and a column pass; its effect class repeats it with a radius shrinking to a third each pass (directions 1 and 2 use the built-in direction materials instead).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property int _Direction = 0              ; 1 horizontal, 2 vertical, other both
@property float _Radius = 0               ; blur radius of this pass, pixels
@target _Rows half
// Taps _Radius / 3 pixels apart land on whole pixels: fetched, not filtered.
@define WHOLE _Radius % 3 == 0
@define SAME _InputMainTex is output-size

// The kernel: tap (i, j), i and j in -3..3, samples the image (filtered, clamped at the edges) at
// (i, j) x _Radius / 3 pixels from the pixel, weight exp(-(i^2 + j^2) / 4.5); the straight colours are
// averaged by these weights. The weight is a product and filtering is linear, so a row pass and a
// column pass over the rows give the same average; the rows keep their precision in half floats.
// An image of another size than the target is drawn in the single pass.
float tapWeight(int i) { return exp(-0.5 * float(i * i) / 2.25); }
float rowTotal() { float t = 0.0; for (int i = -3; i <= 3; i++) t += tapWeight(i); return t; }

@pass rows
@into _Rows
@when SAME
void main() {
    vec4 s = vec4(0.0);
#if WHOLE
    ivec2 p = ivec2(gl_FragCoord.xy);
    int step = int(_Radius / 3.0);
    int last = int(_InputMainTex_TexelSize.z) - 1;
    for (int i = -3; i <= 3; i++)
        s += texelFetch(_InputMainTex, ivec2(clamp(p.x + i * step, 0, last), p.y), 0) * tapWeight(i);
#else
    float t = _InputMainTex_TexelSize.x * (_Radius / 3.0);
    for (int i = -3; i <= 3; i++)
        s += texture(_InputMainTex, uv + vec2(float(i) * t, 0.0)) * tapWeight(i);
#endif
    fragColor = s / rowTotal();
}

@pass columns
void main() {
    vec4 s = vec4(0.0);
#if SAME && WHOLE
    ivec2 p = ivec2(gl_FragCoord.xy);
    int step = int(_Radius / 3.0);
    int last = int(_Rows_TexelSize.w) - 1;
    for (int j = -3; j <= 3; j++)
        s += texelFetch(_Rows, ivec2(p.x, clamp(p.y + j * step, 0, last)), 0) * tapWeight(j);
    fragColor = s / rowTotal();
#elif SAME
    float t = _Rows_TexelSize.y * (_Radius / 3.0);
    for (int j = -3; j <= 3; j++)
        s += texture(_Rows, uv + vec2(0.0, float(j) * t)) * tapWeight(j);
    fragColor = s / rowTotal();
#else
    vec2 t = _InputMainTex_TexelSize.xy * (_Radius / 3.0);
    for (int j = -3; j <= 3; j++)
        for (int i = -3; i <= 3; i++)
            s += texture(_InputMainTex, uv + vec2(float(i), float(j)) * t) * (tapWeight(i) * tapWeight(j));
    fragColor = s / (rowTotal() * rowTotal());
#endif
}
