@shader Orvale/Effect_1004_Internal_GuassBlur10x10
@describe Gaussian blur step of the 10 x 10 kernel: 10 taps at 0.5 to 4.5 steps to each side along _Offset (texels per step; (1,0) horizontal, (0,1) vertical), Gaussian weights (sigma 2 steps) that sum to 1; two passes make the 10 x 10 blur. _Offset 0 leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property vec4 _Offset = (0,0,0,0)        ; x, y: step between taps, texels

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
vec4 pm(vec4 c) { return vec4(c.rgb * c.a, c.a); }

@pass
void main() {
    vec2 step = _Offset.xy * imgTexel().xy;
    vec4 acc = vec4(0.0);
    float total = 0.0;
    for (int i = 0; i < 5; i++) {
        float x = float(i) + 0.5;
        float w = exp(-x * x / 8.0);
        acc += (pm(img(uv - x * step)) + pm(img(uv + x * step))) * w;
        total += 2.0 * w;
    }
    fragColor = unpremultiply(acc / total);
}
