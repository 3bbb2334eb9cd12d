@shader Orvale/Effect_41_screen_oil_paint
@describe Oil paint (Kuwahara filter): each pixel takes the mean of the least varied of four square quadrants of _Radius pixels (0 to 6; 0 leaves the image unchanged).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Radius = 0               ; quadrant size in pixels, 0..6

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }

@pass
void main() {
    vec2 ts = imgTexel().xy;
    int r = int(clamp(_Radius, 0.0, 6.0) + 0.5);
    vec4 best = img(uv);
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
                vec4 c = img(uv + vec2(float(i), float(j)) * sgn * ts);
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
