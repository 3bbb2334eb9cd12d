@shader Orvale/Effect_5_channelBlur
@describe Blurs each channel by its own radius (5 x 5 binomial kernel per channel; colour channels weighted by alpha).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property vec4 _Radius = (0,0,0,0)       ; blur radius in pixels of red, green, blue and alpha

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
float w5(int i) { return i == 0 || i == 4 ? 1.0 : (i == 2 ? 6.0 : 4.0); }
// Premultiplied blur per channel: the sum of channel x alpha and the sum of alpha. One flat loop over
// the four channels' 5 x 5 taps, so the compiler keeps it a loop instead of unrolling 100 taps.
@pass
void main() {
    vec4 acc = vec4(0.0);
    vec4 alpha = vec4(0.0);
    vec2 texel = imgTexel().xy;
    for (int n = 0; n < 100; n++) {
        int ch = n / 25;
        int t = n - ch * 25;
        int i = t - (t / 5) * 5;
        int j = t / 5;
        vec4 mask = vec4(equal(ivec4(ch), ivec4(0, 1, 2, 3)));
        vec2 stepUv = texel * (dot(_Radius, mask) * 0.5);
        vec4 c = img(uv + vec2(float(i - 2), float(j - 2)) * stepUv);
        float w = w5(i) * w5(j) / 256.0;
        acc += mask * (dot(c, mask) * c.a * w);
        alpha += mask * (c.a * w);
    }
    vec3 rgb = vec3(alpha.r > 0.0 ? acc.r / alpha.r : 0.0, alpha.g > 0.0 ? acc.g / alpha.g : 0.0, alpha.b > 0.0 ? acc.b / alpha.b : 0.0);
    fragColor = vec4(rgb, alpha.a);
}
