@shader Orvale/Effect_1006_Internal_BBlur11x11_500
@describe Edge-preserving (bilateral) blur, 11 x 11 taps reaching _Radius pixels: Gaussian spatial weights times exp(-500 x the mean squared colour difference to the centre), normalised to sum to 1, so flat areas and smooth skin blur while edges stay; _Radius 0 leaves the image unchanged.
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
    vec4 c = img(uv);
    vec2 step = imgTexel().xy * (_Radius / 5.0);
    vec4 acc = vec4(0.0);
    float total = 0.0;
    for (int j = -5; j <= 5; j++) {
        for (int i = -5; i <= 5; i++) {
            vec2 o = vec2(float(i), float(j));
            vec4 s = img(uv + o * step);
            vec3 d = s.rgb - c.rgb;
            float w = exp(-dot(o, o) / 12.5 - 500.0 * dot(d, d) / 3.0);
            acc += pm(s) * w;
            total += w;
        }
    }
    fragColor = unpremultiply(acc / total);
}
