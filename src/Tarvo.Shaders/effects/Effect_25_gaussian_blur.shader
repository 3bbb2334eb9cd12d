@shader Orvale/Effect_25_gaussian_blur
@describe Gaussian blur in one pass: 13 x 13 taps spread over _Radius pixels, sigma = _Radius / 3, weights normalised to sum to 1 (a flat image stays flat; 0 leaves the image unchanged).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Radius = 0               ; blur radius in pixels (3 sigma)

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }

@pass
void main() {
    // Taps i in -6..6 sit at i x _Radius / 6 pixels; weight exp(-x^2 / 2) with x = i / 2 in units of sigma = _Radius / 3.
    vec2 stepUv = imgTexel().xy * (_Radius / 6.0);
    vec4 acc = vec4(0.0);
    float total = 0.0;
    // One flat loop over the 13 x 13 taps (row by row, as a nested loop would), so the compiler keeps it
    // a loop instead of unrolling 169 taps.
    for (int t = 0; t < 169; t++) {
        int i = t - (t / 13) * 13;
        int j = t / 13;
        float x = float(i - 6) * 0.5;
        float y = float(j - 6) * 0.5;
        float w = exp(-0.5 * x * x) * exp(-0.5 * y * y);
        vec4 c = img(uv + vec2(float(i - 6), float(j - 6)) * stepUv);
        acc += vec4(c.rgb * c.a, c.a) * w;
        total += w;
    }
    fragColor = unpremultiply(acc / total);
}
