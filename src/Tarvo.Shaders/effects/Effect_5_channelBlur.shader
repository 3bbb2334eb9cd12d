@shader Orvale/Effect_5_channelBlur
@describe Blurs each channel by its own radius (5 x 5 binomial kernel per channel; colour channels weighted by alpha); drawn as row passes and a column pass while every channel's taps land on whole pixels.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property vec4 _Radius = (0,0,0,0)       ; blur radius in pixels of red, green, blue and alpha
@target _RowsRG half point
@target _RowsBA half point
// Taps _Radius / 2 pixels apart land on whole pixels of an image of the target's size: fetched, and
// then row passes and a column pass give the same sums.
@define WR _Radius.x % 2 == 0
@define WG _Radius.y % 2 == 0
@define WB _Radius.z % 2 == 0
@define WA _Radius.w % 2 == 0
@define SAME _InputMainTex is output-size
@define SPLIT WR && WG && WB && WA && SAME
// Colour channels (and alpha) of one radius share their taps.
@define RG _Radius.x == _Radius.y
@define GB _Radius.y == _Radius.z
@define BA _Radius.z == _Radius.w
@define COLOURS RG && GB
@define ALL COLOURS && BA

// The kernel, per channel: taps (i, j), i and j in -2..2, sample the image (filtered, clamped at the
// edges) at (i, j) x the channel's radius / 2 pixels from the pixel, weight w(i) w(j) with
// w = (1 4 6 4 1) / 16. A colour channel is the sum of channel x alpha over the sum of alpha; alpha is
// the sum of alpha at its own radius. Between pixels a filtered tap multiplies a mixed channel by a
// mixed alpha, which does not split into rows and columns for less: one pass there.
float tapWeight(int i) { return (i == 0 ? 6.0 : (i == 1 || i == -1 ? 4.0 : 1.0)) / 16.0; }

// One row of a channel at whole-pixel spacing s: (sum of channel x alpha / sum of alpha, sum of alpha),
// straight in half floats so the channel keeps its precision however faint the alpha.
vec2 rowOf(int channel, int s) {
    ivec2 p = ivec2(gl_FragCoord.xy);
    int last = int(_InputMainTex_TexelSize.z) - 1;
    vec2 acc = vec2(0.0);
    for (int i = -2; i <= 2; i++) {
        vec4 c = texelFetch(_InputMainTex, ivec2(clamp(p.x + i * s, 0, last), p.y), 0);
        acc += vec2(c[channel] * c.a, c.a) * tapWeight(i);
    }
    return vec2(acc.y > 0.0 ? acc.x / acc.y : 0.0, acc.y);
}

// The column sums over rows of spacing s of a channel stored as (straight value, alpha sum).
// The rows are point-sampled at whole texels, clamped at the edges (cheaper than fetches of half floats on llvmpipe).
vec2 columnOf(sampler2D rows, bool first, int s) {
    float step = _RowsRG_TexelSize.y * float(s);
    vec2 acc = vec2(0.0);
    for (int j = -2; j <= 2; j++) {
        vec4 t = texture(rows, vec2(uv.x, uv.y + float(j) * step));
        vec2 v = first ? t.xy : t.zw;
        acc += vec2(v.x * v.y, v.y) * tapWeight(j);
    }
    return acc;
}

ivec4 spacings() { return ivec4(_Radius / 2.0); }

@pass red and green rows
@into _RowsRG
@when SPLIT
void main() { fragColor = vec4(rowOf(0, spacings().x), rowOf(1, spacings().y)); }

@pass blue and alpha rows
@into _RowsBA
@when SPLIT
void main() {
    int s = spacings().w;
    ivec2 p = ivec2(gl_FragCoord.xy);
    int last = int(_InputMainTex_TexelSize.z) - 1;
    float alpha = 0.0;
    for (int i = -2; i <= 2; i++)
        alpha += texelFetch(_InputMainTex, ivec2(clamp(p.x + i * s, 0, last), p.y), 0).a * tapWeight(i);
    fragColor = vec4(rowOf(2, spacings().z), alpha, 0.0);
}

@pass
void main() {
#if SPLIT
    ivec4 s = spacings();
    vec2 r = columnOf(_RowsRG, true, s.x);
    vec2 g = columnOf(_RowsRG, false, s.y);
    vec2 b = columnOf(_RowsBA, true, s.z);
    float alphaStep = _RowsBA_TexelSize.y * float(s.w);
    float a = 0.0;
    for (int j = -2; j <= 2; j++)
        a += texture(_RowsBA, vec2(uv.x, uv.y + float(j) * alphaStep)).z * tapWeight(j);
    fragColor = vec4(r.y > 0.0 ? r.x / r.y : 0.0, g.y > 0.0 ? g.x / g.y : 0.0, b.y > 0.0 ? b.x / b.y : 0.0, a);
#elif COLOURS
    // One radius for the colour channels: the premultiplied blur at that radius, alpha at its own.
    vec4 acc = vec4(0.0);
    float alpha = 0.0;
    vec2 stepUv = _InputMainTex_TexelSize.xy * (_Radius.x * 0.5);
    vec2 alphaStepUv = _InputMainTex_TexelSize.xy * (_Radius.w * 0.5);
    for (int j = -2; j <= 2; j++)
        for (int i = -2; i <= 2; i++) {
            vec4 c = texture(_InputMainTex, uv + vec2(float(i), float(j)) * stepUv);
            float w = tapWeight(i) * tapWeight(j);
            acc += vec4(c.rgb * c.a, c.a) * w;
#if !ALL
            alpha += texture(_InputMainTex, uv + vec2(float(i), float(j)) * alphaStepUv).a * w;
#endif
        }
#if ALL
    alpha = acc.a;
#endif
    fragColor = vec4(acc.a > 0.0 ? acc.rgb / acc.a : vec3(0.0), alpha);
#else
    // Premultiplied blur per channel: the sum of channel x alpha and the sum of alpha. One flat loop over
    // the four channels' 5 x 5 taps, so the compiler keeps it a loop instead of unrolling 100 taps.
    vec4 acc = vec4(0.0);
    vec4 alpha = vec4(0.0);
    vec2 texel = _InputMainTex_TexelSize.xy;
    for (int n = 0; n < 100; n++) {
        int ch = n / 25;
        int t = n - ch * 25;
        int i = t - (t / 5) * 5;
        int j = t / 5;
        vec4 mask = vec4(equal(ivec4(ch), ivec4(0, 1, 2, 3)));
        vec2 stepUv = texel * (dot(_Radius, mask) * 0.5);
        vec4 c = texture(_InputMainTex, uv + vec2(float(i - 2), float(j - 2)) * stepUv);
        float w = tapWeight(i - 2) * tapWeight(j - 2);
        acc += mask * (dot(c, mask) * c.a * w);
        alpha += mask * (c.a * w);
    }
    vec3 rgb = vec3(alpha.r > 0.0 ? acc.r / alpha.r : 0.0, alpha.g > 0.0 ? acc.g / alpha.g : 0.0, alpha.b > 0.0 ? acc.b / alpha.b : 0.0);
    fragColor = vec4(rgb, alpha.a);
#endif
}
