@shader Orvale/Effect_132_fastblur
@describe Fast blur in both directions: a 7 x 7 Gaussian grid of taps spread over _Radius pixels around each pixel of "_InputMainTex"; its effect class repeats it with a radius shrinking to a third each pass (directions 1 and 2 use the built-in direction materials instead).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property int _Direction = 0              ; 1 horizontal, 2 vertical, other both
@property float _Radius = 0               ; blur radius of this pass, pixels

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
@pass
void main() {
    vec2 t = imgTexel().xy * (_Radius / 3.0);
    vec4 s = vec4(0.0);
    float total = 0.0;
    for (int j = -3; j <= 3; j++) {
        for (int i = -3; i <= 3; i++) {
            float w = exp(-0.5 * float(i * i + j * j) / 2.25);
            s += img(uv + vec2(float(i), float(j)) * t) * w;
            total += w;
        }
    }
    fragColor = s / total;
}
