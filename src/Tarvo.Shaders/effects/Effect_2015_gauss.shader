@shader Orvale/Effect_2015_gauss
@describe Separable Gaussian pass: 33 taps along x (_horizontalPass 1) or y (0) reaching _blurSize texels of the image whose size _ImageSize gives ((1/w, 1/h, w, h); the source's own when 0), weights exp(-x^2 / (2 _sigma^2)) normalised to sum to 1; _blurSize or _sigma 0 leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property vec4 _ImageSize = (0,0,0,0)     ; (1/w, 1/h, w, h) of the full-size image; 0 the source's own
@property float _horizontalPass = 0       ; 1 blurs horizontally, 0 vertically
@property float _sigma = 0                ; Gaussian sigma, texels
@property float _blurSize = 0             ; reach to each side, texels

// Taps _blurSize / 16 texels apart on whole texels of an image of the target's size, measured in its
// own texels (no _ImageSize, or that of the target): fetched, not filtered.
@define WHOLE _blurSize % 16 == 0
@define SIZED_X _ImageSize.x > 0
@define SIZED_Y _ImageSize.y > 0
@define SIZED SIZED_X && SIZED_Y
@define SAME _InputMainTex is output-size
@define ACROSS _horizontalPass >= 0.5
@define SIZED_HERE _ImageSize is output-size
@define FETCH_OWN WHOLE && !SIZED && SAME
@define FETCH_SIZED WHOLE && SIZED_HERE && SAME

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }

@pass
void main() {
    vec2 texel = _ImageSize.x > 0.0 && _ImageSize.y > 0.0 ? _ImageSize.xy : imgTexel().xy;
    if (_blurSize <= 0.0 || _sigma <= 0.0) { fragColor = img(uv); return; }
    vec4 acc = vec4(0.0);
    float total = 0.0;
#if FETCH_OWN || FETCH_SIZED
    ivec2 axis = ACROSS == 1 ? ivec2(1, 0) : ivec2(0, 1);
    ivec2 last = ivec2(imgTexel().zw) - 1;
    ivec2 p = ivec2(gl_FragCoord.xy);
    int s = int(_blurSize / 16.0);
#else
    vec2 dir = _horizontalPass >= 0.5 ? vec2(texel.x, 0.0) : vec2(0.0, texel.y);
#endif
    for (int i = -16; i <= 16; i++) {
        float x = float(i) * _blurSize / 16.0;
        float w = exp(-x * x / (2.0 * _sigma * _sigma));
#if FETCH_OWN || FETCH_SIZED
        acc += premultiply(texelFetch(_InputMainTex, clamp(p + axis * (i * s), ivec2(0), last), 0)) * w;
#else
        acc += premultiply(img(uv + x * dir)) * w;
#endif
        total += w;
    }
    fragColor = unpremultiply(acc / total);
}
