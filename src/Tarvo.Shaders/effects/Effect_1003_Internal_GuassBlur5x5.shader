@shader Orvale/Effect_1003_Internal_GuassBlur5x5
@describe Gaussian blur step of the 5 x 5 kernel: 5 binomial taps (1 4 6 4 1) / 16 along _Offset (texels per tap; (1,0) horizontal, (0,1) vertical); two passes make the 5 x 5 blur. _Offset 0 leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property vec4 _Offset = (0,0,0,0)        ; x, y: step between taps, texels

// Steps of whole texels in an image of the target's size: fetched, not filtered.
@define WX _Offset.x % 1 == 0
@define WY _Offset.y % 1 == 0
@define SAME _InputMainTex is output-size
@define FETCH WX && WY && SAME

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
#if FETCH
// The texel k steps from the pixel, premultiplied.
vec4 tap(int k) {
    ivec2 last = ivec2(imgTexel().zw) - 1;
    ivec2 p = ivec2(gl_FragCoord.xy) + ivec2(_Offset.xy) * k;
    return premultiply(texelFetch(_InputMainTex, clamp(p, ivec2(0), last), 0));
}
#else
vec4 tap(int k) { return premultiply(img(uv + float(k) * _Offset.xy * imgTexel().xy)); }
#endif

@pass
void main() {
    vec4 acc = (tap(-2) + tap(2)) * (1.0 / 16.0) + (tap(-1) + tap(1)) * (4.0 / 16.0) + tap(0) * (6.0 / 16.0);
    fragColor = unpremultiply(acc);
}
