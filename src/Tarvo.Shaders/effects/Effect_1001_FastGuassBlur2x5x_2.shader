@shader Orvale/Effect_1001_FastGuassBlur2x5x_2
@describe Fast Gaussian blur, second (vertical) pass: 5 binomial taps (1 4 6 4 1) / 16 spread over _Radius pixels to each side; _Radius 0 leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Radius = 0               ; reach to each side, pixels

// Taps _Radius / 2 pixels apart on whole pixels of an image of the target's size: fetched, not filtered.
@define WHOLE _Radius % 2 == 0
@define SAME _InputMainTex is output-size
@define FETCH WHOLE && SAME

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
#if FETCH
// The texel k taps from the pixel, premultiplied.
vec4 tap(int k) {
    ivec2 last = ivec2(imgTexel().zw) - 1;
    ivec2 p = ivec2(gl_FragCoord.xy) + ivec2(0, 1) * (k * int(_Radius / 2.0));
    return premultiply(texelFetch(_InputMainTex, clamp(p, ivec2(0), last), 0));
}
#else
vec4 tap(int k) { return premultiply(img(uv + float(k) * vec2(0.0, imgTexel().y * _Radius * 0.5))); }
#endif

@pass
void main() {
    vec4 acc = (tap(-2) + tap(2)) * (1.0 / 16.0) + (tap(-1) + tap(1)) * (4.0 / 16.0) + tap(0) * (6.0 / 16.0);
    fragColor = unpremultiply(acc);
}
