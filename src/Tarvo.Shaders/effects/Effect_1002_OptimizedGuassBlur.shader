@shader Orvale/Effect_1002_OptimizedGuassBlur
@describe Gaussian blur in one pass with bilinear tap pairs: 5 x 5 filtered taps stand for a 9 x 9 kernel reaching _Radius pixels; weights sum to 1; _Radius 0 leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Radius = 0               ; reach to each side, pixels

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
vec4 pm(vec4 c) { return vec4(c.rgb * c.a, c.a); }

@pass
void main() {
    // Offsets and weights of the 9-tap binomial kernel folded into 3 filtered taps per side.
    float off[3] = float[3](0.0, 1.3846153846, 3.2307692308);
    float wt[3] = float[3](0.2270270270, 0.3162162162, 0.0702702703);
    vec2 step = imgTexel().xy * (_Radius / 4.0);
    vec4 acc = vec4(0.0);
    float total = 0.0;
    for (int j = -2; j <= 2; j++) {
        for (int i = -2; i <= 2; i++) {
            int ai = i < 0 ? -i : i;
            int aj = j < 0 ? -j : j;
            float w = wt[ai] * wt[aj];
            vec2 o = vec2(sign(float(i)) * off[ai], sign(float(j)) * off[aj]);
            acc += pm(img(uv + o * step)) * w;
            total += w;
        }
    }
    fragColor = unpremultiply(acc / total);
}
