@shader Orvale/Effect_5_channelBlur
@describe Blurs each channel by its own radius (5 x 5 binomial kernel per channel; colour channels weighted by alpha).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = clear       ; the image to work on; when nothing is bound here the input is used
@property vec4 _Radius = (0,0,0,0)       ; blur radius in pixels of red, green, blue and alpha

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
bool mainBound() { return _InputMainTex_TexelSize.z * _InputMainTex_TexelSize.w > 1.0; }
vec4 img(vec2 p) { return mainBound() ? texture(_InputMainTex, p) : texture(_MainTex, p); }
vec4 imgTexel() { return mainBound() ? _InputMainTex_TexelSize : _MainTex_TexelSize; }
float w5(int i) { return i == 0 || i == 4 ? 1.0 : (i == 2 ? 6.0 : 4.0); }
// Premultiplied blur of one channel: (sum of channel x alpha, sum of alpha).
vec2 blurChannel(int ch, float radius) {
    vec2 stepUv = imgTexel().xy * (radius * 0.5);
    vec2 acc = vec2(0.0);
    for (int j = 0; j < 5; j++)
        for (int i = 0; i < 5; i++) {
            vec4 c = img(uv + vec2(float(i - 2), float(j - 2)) * stepUv);
            float v = ch == 0 ? c.r : (ch == 1 ? c.g : c.b);
            acc += vec2(v * c.a, c.a) * (w5(i) * w5(j) / 256.0);
        }
    return acc;
}
@pass
void main() {
    vec2 r = blurChannel(0, _Radius.x);
    vec2 g = blurChannel(1, _Radius.y);
    vec2 b = blurChannel(2, _Radius.z);
    float a = blurChannel(2, _Radius.w).y;
    vec3 rgb = vec3(r.y > 0.0 ? r.x / r.y : 0.0, g.y > 0.0 ? g.x / g.y : 0.0, b.y > 0.0 ? b.x / b.y : 0.0);
    fragColor = vec4(rgb, a);
}
