@shader Orvale/Effect_3_fastblur
@describe Fast blur: a 5 x 5 binomial kernel spread over _Radius pixels (0 leaves the image unchanged); drawn as a row pass and a column pass while its taps land on whole pixels.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Radius = 0               ; blur radius in pixels
@target _Rows half point
// Taps _Radius / 2 pixels apart land on whole pixels of an image of the target's size: fetched, and
// then a row pass and a column pass give the same sum.
@define WHOLE _Radius % 2 == 0
@define SAME _InputMainTex is output-size
@define SPLIT WHOLE && SAME

// The kernel: tap (i, j), i and j in -2..2, samples the image (filtered, straight colour, clamped at
// the edges) at (i, j) x _Radius / 2 pixels from the pixel, weight w(i) w(j) with w = (1 4 6 4 1) / 16;
// the taps are summed premultiplied. Between pixels a filtered tap multiplies mixed colours by mixed
// alphas, which does not split into rows and columns at this size for less: one pass there.
float tapWeight(int i) { return (i == 0 ? 6.0 : (i == 1 || i == -1 ? 4.0 : 1.0)) / 16.0; }

@pass rows
@into _Rows
@when SPLIT
void main() {
    // Straight colour and alpha in half floats: colour keeps its precision however faint the alpha.
    ivec2 p = ivec2(gl_FragCoord.xy);
    int s = int(_Radius / 2.0);
    int last = int(_InputMainTex_TexelSize.z) - 1;
    vec4 acc = vec4(0.0);
    for (int i = -2; i <= 2; i++)
        acc += premultiply(texelFetch(_InputMainTex, ivec2(clamp(p.x + i * s, 0, last), p.y), 0)) * tapWeight(i);
    fragColor = unpremultiply(acc);
}

@pass columns
void main() {
    vec4 acc = vec4(0.0);
#if SPLIT
    // Whole texels of the point-sampled rows, clamped at the edges (cheaper than fetches of half floats on llvmpipe).
    float s = _Rows_TexelSize.y * float(int(_Radius / 2.0));
    for (int j = -2; j <= 2; j++)
        acc += premultiply(texture(_Rows, vec2(uv.x, uv.y + float(j) * s))) * tapWeight(j);
#else
    vec2 stepUv = _InputMainTex_TexelSize.xy * (_Radius * 0.5);
    for (int j = -2; j <= 2; j++)
        for (int i = -2; i <= 2; i++)
            acc += premultiply(texture(_InputMainTex, uv + vec2(float(i), float(j)) * stepUv)) * (tapWeight(i) * tapWeight(j));
#endif
    fragColor = unpremultiply(acc);
}
