@shader Orvale/Effect_1001_FastGuassBlur2x5x_2
@describe Fast Gaussian blur, second (vertical) pass: 5 binomial taps (1 4 6 4 1) / 16 spread over _Radius pixels to each side; _Radius 0 leaves the image unchanged.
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
    vec2 step = vec2(0.0, imgTexel().y * _Radius * 0.5);
    vec4 acc = (pm(img(uv - 2.0 * step)) + pm(img(uv + 2.0 * step))) * (1.0 / 16.0)
             + (pm(img(uv - step)) + pm(img(uv + step))) * (4.0 / 16.0)
             + pm(img(uv)) * (6.0 / 16.0);
    fragColor = unpremultiply(acc);
}
