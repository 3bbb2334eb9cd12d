@shader Orvale/Effect_1030_Portrait_AutoLevel
@describe Portrait auto levels: measures the luminance of the image on an 8 x 8 grid (mean and spread, kept within the darkest and brightest sample) and stretches all channels alike between those levels, so skin keeps its hue; _Intensity mixes the result (0 unchanged).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Intensity = 0            ; 0 unchanged, 1 full stretch

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
@pass
void main() {
    vec4 c = img(uv);
    float sum = 0.0, sum2 = 0.0, lo = 1.0, hi = 0.0;
    for (int j = 0; j < 8; j++) {
        for (int i = 0; i < 8; i++) {
            float l = luminance(img((vec2(float(i), float(j)) + 0.5) / 8.0).rgb);
            sum += l;
            sum2 += l * l;
            lo = min(lo, l);
            hi = max(hi, l);
        }
    }
    float mean = sum / 64.0;
    float sd = sqrt(max(sum2 / 64.0 - mean * mean, 0.0));
    float a = max(lo, mean - 2.0 * sd);
    float b = min(hi, mean + 2.0 * sd);
    if (b - a < 0.04) { fragColor = c; return; }
    vec3 stretched = clamp((c.rgb - a) / (b - a), 0.0, 1.0);
    fragColor = vec4(mix(c.rgb, stretched, clamp(_Intensity, 0.0, 1.0)), c.a);
}
