@shader Orvale/Effect_1030_Portrait_AutoLevel
@describe Portrait auto levels: measures the luminance of the image on an 8 x 8 grid (mean and spread, kept within the darkest and brightest sample) and stretches all channels alike between those levels, so skin keeps its hue; _Intensity mixes the result (0 unchanged).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Intensity = 0            ; 0 unchanged, 1 full stretch

@target _Levels half size 1 1
@define SAME _InputMainTex is output-size
@define IDLE _Intensity <= 0

// No intensity: every pixel stays as it is.
@pass idle
@when IDLE
@copy _InputMainTex
void main() { fragColor = texture(_InputMainTex, uv); }

// The levels a and b are measured once, into one texel: each as a multiple of 1/2048 and the rest,
// both exact enough in half floats; a = b = 0 when the spread is too small to stretch.
@pass measure
@into _Levels
@when !IDLE
void main() {
    float sum = 0.0, sum2 = 0.0, lo = 1.0, hi = 0.0;
    for (int j = 0; j < 8; j++) {
        for (int i = 0; i < 8; i++) {
            float l = luminance(texture(_InputMainTex, (vec2(float(i), float(j)) + 0.5) / 8.0).rgb);
            sum += l;
            sum2 += l * l;
            lo = min(lo, l);
            hi = max(hi, l);
        }
    }
    float mean = sum / 64.0;
    float sd = sqrt(max(sum2 / 64.0 - mean * mean, 0.0));
    vec2 ab = vec2(max(lo, mean - 2.0 * sd), min(hi, mean + 2.0 * sd));
    if (ab.y - ab.x < 0.04) ab = vec2(0.0);
    vec2 coarse = floor(ab * 2048.0) / 2048.0;
    fragColor = vec4(coarse.x, ab.x - coarse.x, coarse.y, ab.y - coarse.y);
}

@pass stretch
@when !IDLE
void main() {
#if SAME
    vec4 c = texelHere(_InputMainTex);
#else
    vec4 c = texture(_InputMainTex, uv);
#endif
    vec4 levels = texelFetch(_Levels, ivec2(0), 0);
    float a = levels.x + levels.y;
    float b = levels.z + levels.w;
    if (b <= a) { fragColor = c; return; }
    vec3 stretched = clamp((c.rgb - a) / (b - a), 0.0, 1.0);
    fragColor = vec4(mix(c.rgb, stretched, clamp(_Intensity, 0.0, 1.0)), c.a);
}
