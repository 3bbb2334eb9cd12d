@shader Orvale/Effect_41_screen_oil_paint
@describe Oil paint (Kuwahara filter): each pixel takes the mean of the least varied of four square quadrants of _Radius pixels (0 to 6; 0 leaves the image unchanged).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Radius = 0               ; quadrant size in pixels, 0..6
@target _Left half
@target _Right half
@target _Squares half
@define SAME _InputMainTex is output-size
@define IDLE _Radius < 0.5
@define ROWS _Radius >= 4.5

// Quadrant q (0: left and below, 1: right and below, 2: left and above, 3: right and above) holds the
// (r + 1) x (r + 1) pixels from the pixel towards its corner; the first quadrant of the least summed
// channel variance gives its mean.
//
// On an image of the target's size the quadrants are whole texels, summed as whole numbers (0..255)
// with the variances compared as whole numbers, so equal variances stay equal and the first quadrant
// wins, as the kernel says. Up to r = 4 each texel of the square is fetched once and counted in the
// quadrants it belongs to; from 5 on, row passes first sum the r + 1 texels to the left and to the
// right of every pixel (whole numbers up to 1785, exact in half floats; the sums of squares as
// multiples of 2048 and the rest), and the quadrants add up 2r + 1 rows of them.
int radius() { return int(clamp(_Radius, 0.0, 6.0) + 0.5); }
vec4 texel255(ivec2 p) { return floor(texelFetch(_InputMainTex, p, 0) * 255.0 + 0.5); }
// The r + 1 texels from the pixel to the left (side -1) or the right (1), edges clamped: their sum,
// and the sum of their squares in w.
vec4 rowSum(int side, out float squares) {
    ivec2 p = ivec2(gl_FragCoord.xy);
    int last = int(_InputMainTex_TexelSize.z) - 1;
    int r = radius();
    vec4 s = vec4(0.0);
    squares = 0.0;
    for (int i = 0; i <= r; i++) {
        vec4 c = texel255(ivec2(clamp(p.x + side * i, 0, last), p.y));
        s += c;
        squares += dot(c.rgb, c.rgb);
    }
    return s;
}
// The quadrants' sums and their sums of squares (x to w: quadrants 0 to 3) give the mean of the first
// of the least variance: n x (sum of squares) - |sum|^2 is n^2 times the summed variance, a whole
// number below 2^31.
vec4 leastVaried(vec4 s0, vec4 s1, vec4 s2, vec4 s3, vec4 squares) {
    int n = (radius() + 1) * (radius() + 1);
    ivec4 sq = ivec4(squares);
    ivec3 a0 = ivec3(s0.rgb), a1 = ivec3(s1.rgb), a2 = ivec3(s2.rgb), a3 = ivec3(s3.rgb);
    int v0 = n * sq.x - (a0.r * a0.r + a0.g * a0.g + a0.b * a0.b);
    int v1 = n * sq.y - (a1.r * a1.r + a1.g * a1.g + a1.b * a1.b);
    int v2 = n * sq.z - (a2.r * a2.r + a2.g * a2.g + a2.b * a2.b);
    int v3 = n * sq.w - (a3.r * a3.r + a3.g * a3.g + a3.b * a3.b);
    vec4 best = s0;
    int bestVar = v0;
    if (v1 < bestVar) { bestVar = v1; best = s1; }
    if (v2 < bestVar) { bestVar = v2; best = s2; }
    if (v3 < bestVar) { best = s3; }
    return best / (float(n) * 255.0);
}

@pass idle
@when IDLE
@copy _InputMainTex
void main() { fragColor = texture(_InputMainTex, uv); }

@pass left
@into _Left
@when SAME
@when ROWS
void main() { float squares; fragColor = rowSum(-1, squares); }

@pass right
@into _Right
@when SAME
@when ROWS
void main() { float squares; fragColor = rowSum(1, squares); }

@pass squares
@into _Squares
@when SAME
@when ROWS
void main() {
    float l, r;
    rowSum(-1, l);
    rowSum(1, r);
    vec2 coarse = floor(vec2(l, r) / 2048.0);
    fragColor = vec4(coarse.x, l - coarse.x * 2048.0, coarse.y, r - coarse.y * 2048.0);
}

@pass rows
@when SAME
@when ROWS
void main() {
    ivec2 p = ivec2(gl_FragCoord.xy);
    int last = int(_InputMainTex_TexelSize.w) - 1;
    int r = radius();
    vec4 s0 = vec4(0.0), s1 = vec4(0.0), s2 = vec4(0.0), s3 = vec4(0.0);
    vec4 squares = vec4(0.0);
    for (int j = -r; j <= r; j++) {
        ivec2 q = ivec2(p.x, clamp(p.y + j, 0, last));
        vec4 left = texelFetch(_Left, q, 0), right = texelFetch(_Right, q, 0);
        vec4 sq = texelFetch(_Squares, q, 0);
        float leftSq = sq.x * 2048.0 + sq.y, rightSq = sq.z * 2048.0 + sq.w;
        float below = j <= 0 ? 1.0 : 0.0;
        float above = j >= 0 ? 1.0 : 0.0;
        s0 += left * below;
        s1 += right * below;
        s2 += left * above;
        s3 += right * above;
        squares += vec4(leftSq * below, rightSq * below, leftSq * above, rightSq * above);
    }
    fragColor = leastVaried(s0, s1, s2, s3, squares);
}

@pass square
@when SAME
@when !ROWS
@when !IDLE
void main() {
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 last = ivec2(_InputMainTex_TexelSize.zw) - 1;
    int r = radius();
    vec4 s0 = vec4(0.0), s1 = vec4(0.0), s2 = vec4(0.0), s3 = vec4(0.0);
    vec4 squares = vec4(0.0);
    for (int j = -r; j <= r; j++) {
        int y = clamp(p.y + j, 0, last.y);
        vec4 centre = texel255(ivec2(p.x, y));
        vec4 left = centre, right = centre;
        float leftSq = dot(centre.rgb, centre.rgb), rightSq = leftSq;
        for (int i = 1; i <= r; i++) {
            vec4 a = texel255(ivec2(max(p.x - i, 0), y));
            vec4 b = texel255(ivec2(min(p.x + i, last.x), y));
            left += a;
            right += b;
            leftSq += dot(a.rgb, a.rgb);
            rightSq += dot(b.rgb, b.rgb);
        }
        float below = j <= 0 ? 1.0 : 0.0;
        float above = j >= 0 ? 1.0 : 0.0;
        s0 += left * below;
        s1 += right * below;
        s2 += left * above;
        s3 += right * above;
        squares += vec4(leftSq * below, rightSq * below, leftSq * above, rightSq * above);
    }
    fragColor = leastVaried(s0, s1, s2, s3, squares);
}

@pass sampled
@when !SAME
@when !IDLE
void main() {
    vec2 ts = _InputMainTex_TexelSize.xy;
    int r = radius();
    vec4 best = texture(_InputMainTex, uv);
    float bestVar = 1.0e9;
    for (int q = 0; q < 4; q++) {
        vec2 sgn = vec2(q == 0 || q == 2 ? -1.0 : 1.0, q < 2 ? -1.0 : 1.0);
        vec4 sum = vec4(0.0);
        vec3 sq = vec3(0.0);
        float n = 0.0;
        for (int j = 0; j <= 6; j++) {
            if (j > r) break;
            for (int i = 0; i <= 6; i++) {
                if (i > r) break;
                vec4 c = texture(_InputMainTex, uv + vec2(float(i), float(j)) * sgn * ts);
                sum += c;
                sq += c.rgb * c.rgb;
                n += 1.0;
            }
        }
        vec4 mean = sum / n;
        vec3 v = sq / n - mean.rgb * mean.rgb;
        float var = v.r + v.g + v.b;
        if (var < bestVar) { bestVar = var; best = mean; }
    }
    fragColor = best;
}
