@shader Orvale/Effect_151_Deduplication
@describe Keeps local peaks: a pixel stays when no pixel within _Radius pixels (at most 8) has more red, and of equal neighbours only the first in row order (bottom row first) stays; every other pixel turns black. Thins clusters of bright points to one point each.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Radius = 3               ; neighbourhood radius, pixels, up to 8
@define SAME _InputMainTex is output-size

// On an image of the target's size the disc's taps are whole texels: fetched, row by row over the
// disc only, and left as soon as a neighbour beats the pixel.
@pass fetched
@when SAME
void main() {
    vec4 c = texelHere(_InputMainTex);
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 last = ivec2(_InputMainTex_TexelSize.zw) - 1;
    int n = int(clamp(floor(_Radius + 0.5), 0.0, 8.0));
    bool keep = c.r > 0.0;
    // Nearest rows first: a brighter neighbour, when there is one, is usually close.
    for (int t = 0; t <= 2 * n && keep; t++) {
        int j = (t & 1) == 1 ? (t + 1) / 2 : -(t / 2);
        if (p.y + j < 0 || p.y + j > last.y) continue;
        int m = isqrt(n * n - j * j);
        for (int i = max(-m, -p.x); i <= min(m, last.x - p.x); i++) {
            float s = texelFetch(_InputMainTex, p + ivec2(i, j), 0).r;
            // Equal red: the neighbour before in row order wins.
            if (s > c.r || (s == c.r && (j < 0 || (j == 0 && i < 0)))) { keep = false; break; }
        }
    }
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
