@shader Orvale/Effect_3_fastblur
@describe Fast single-pass blur: a 5 x 5 binomial kernel spread over _Radius pixels (0 leaves the image unchanged).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Radius = 0               ; blur radius in pixels

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }

@pass
void main() {
    vec2 stepUv = imgTexel().xy * (_Radius * 0.5);
    float w[5] = float[5](1.0, 4.0, 6.0, 4.0, 1.0);
    vec4 acc = vec4(0.0);
    for (int j = 0; j < 5; j++)
        for (int i = 0; i < 5; i++) {
            vec4 c = img(uv + vec2(float(i - 2), float(j - 2)) * stepUv);
            acc += vec4(c.rgb * c.a, c.a) * (w[i] * w[j] / 256.0);
        }
    fragColor = unpremultiply(acc);
}
