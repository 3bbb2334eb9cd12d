@shader Orvale/Effect_119_tranformblur
@describe Directional blur: 17 taps along _Angle (degrees clockwise from the right), spread _Radius pixels to each side, Gaussian weights that sum to 1; _Radius 0 leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Angle = 0                ; blur direction, degrees
@property float _Radius = 0               ; reach to each side, pixels

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
@pass
void main() {
    float a = radians(_Angle);
    vec2 step = vec2(cos(a), -sin(a)) * imgTexel().xy * (_Radius / 8.0);
    vec4 acc = vec4(0.0);
    float total = 0.0;
    for (int i = -8; i <= 8; i++) {
        float w = exp(-0.5 * pow(float(i) * 3.0 / 8.0, 2.0));
        vec4 c = img(uv + float(i) * step);
        acc += vec4(c.rgb * c.a, c.a) * w;
        total += w;
    }
    fragColor = unpremultiply(acc / total);
}
