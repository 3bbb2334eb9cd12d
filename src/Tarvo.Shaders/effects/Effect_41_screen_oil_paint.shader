@shader Orvale/Effect_41_screen_oil_paint
@describe Oil paint (Kuwahara filter): each pixel takes the mean of the least varied of four square quadrants of _Radius pixels (0 to 6; 0 leaves the image unchanged).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Radius = 0               ; quadrant size in pixels, 0..6
@define SAME _InputMainTex is output-size
@define IDLE _Radius < 0.5

// Quadrant q (0: left and below, 1: right and below, 2: left and above, 3: right and above) holds the
// (r + 1) x (r + 1) pixels from the pixel towards its corner; the first quadrant of the least summed
// channel variance gives its mean.

@pass idle
@when IDLE
@copy _InputMainTex
void main() { fragColor = texture(_InputMainTex, uv); }

// On an image of the target's size the quadrants are whole texels: each texel of the square is
// fetched once and counted in the quadrants it belongs to. Texels are summed as whole numbers
// (0..255) and the variances compared as whole numbers, so equal variances stay equal and the first
// quadrant wins, as the kernel says.
@pass fetched
@when SAME
@when !IDLE
void main() {
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 last = ivec2(_InputMainTex_TexelSize.zw) - 1;
    int r = int(clamp(_Radius, 0.0, 6.0) + 0.5);
    vec4 s0 = vec4(0.0), s1 = vec4(0.0), s2 = vec4(0.0), s3 = vec4(0.0);
    vec4 squares = vec4(0.0);
    for (int j = -r; j <= r; j++) {
        int y = clamp(p.y + j, 0, last.y);
        vec4 centre = floor(texelFetch(_InputMainTex, ivec2(p.x, y), 0) * 255.0 + 0.5);
        vec4 left = centre, right = centre;
        float leftSq = dot(centre.rgb, centre.rgb), rightSq = leftSq;
        for (int i = 1; i <= r; i++) {
            vec4 a = floor(texelFetch(_InputMainTex, ivec2(max(p.x - i, 0), y), 0) * 255.0 + 0.5);
            vec4 b = floor(texelFetch(_InputMainTex, ivec2(min(p.x + i, last.x), y), 0) * 255.0 + 0.5);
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
    // n x (sum of squares) - |sum|^2 is n^2 times the summed variance, a whole number below 2^31.
    int n = (r + 1) * (r + 1);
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
    fragColor = best / (float(n) * 255.0);
}

@pass sampled
@when !SAME
@when !IDLE
void main() {
    vec2 ts = _InputMainTex_TexelSize.xy;
    int r = int(clamp(_Radius, 0.0, 6.0) + 0.5);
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
