@shader Orvale/Effect_1004_Internal_GuassBlur10x10
@describe Gaussian blur step of the 10 x 10 kernel: 10 taps at 0.5 to 4.5 steps to each side along _Offset (texels per step; (1,0) horizontal, (0,1) vertical), Gaussian weights (sigma 2 steps) that sum to 1; two passes make the 10 x 10 blur. _Offset 0 leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property vec4 _Offset = (0,0,0,0)        ; x, y: step between taps, texels

// Steps of one texel along x or y in an image of the target's size: every tap lies half-way between
// two of the eleven texels around the pixel, which are fetched once each.
@define X0 _Offset.x == 0
@define X1 _Offset.x == 1
@define Y0 _Offset.y == 0
@define Y1 _Offset.y == 1
@define SAME _InputMainTex is output-size
@define ALONG_X X1 && Y0 && SAME
@define ALONG_Y X0 && Y1 && SAME

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }

@pass
void main() {
    vec4 acc = vec4(0.0);
    float total = 0.0;
#if ALONG_X || ALONG_Y
    ivec2 axis = ALONG_X == 1 ? ivec2(1, 0) : ivec2(0, 1);
    ivec2 last = ivec2(imgTexel().zw) - 1;
    ivec2 p = ivec2(gl_FragCoord.xy);
    vec4 t[11];
    for (int k = -5; k <= 5; k++) t[k + 5] = texelFetch(_InputMainTex, clamp(p + axis * k, ivec2(0), last), 0);
    for (int i = 0; i < 5; i++) {
        float x = float(i) + 0.5;
        float w = exp(-x * x / 8.0);
        acc += (premultiply(0.5 * (t[5 + i] + t[6 + i])) + premultiply(0.5 * (t[4 - i] + t[5 - i]))) * w;
        total += 2.0 * w;
    }
#else
    vec2 step = _Offset.xy * imgTexel().xy;
    for (int i = 0; i < 5; i++) {
        float x = float(i) + 0.5;
        float w = exp(-x * x / 8.0);
        acc += (premultiply(img(uv - x * step)) + premultiply(img(uv + x * step))) * w;
        total += 2.0 * w;
    }
#endif
    fragColor = unpremultiply(acc / total);
}
