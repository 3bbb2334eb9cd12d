@shader Orvale/Effect_37_mask
@describe Masks the image with "_MaskTex": alpha times the mask value (_Channel 0 luminance x alpha, 1 red, 2 alpha of the mask), inverted with _Invert 1.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property tex _MaskTex = white            ; the mask
@property int _Channel = 0                ; 0 luminance x alpha, 1 red, 2 alpha
@property float _Invert = 0               ; 1 uses 1 - mask
@define SAME_MASK _MaskTex is output-size
@define SAME _InputMainTex is output-size

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
// The image at the pixel: fetched when it has the target's size.
vec4 imgHere() {
#if SAME
    return texelHere(_InputMainTex);
#else
    return img(uv);
#endif
}

@pass
void main() {
    vec4 c = imgHere();
#if SAME_MASK
    vec4 m = texelHere(_MaskTex);
#else
    vec4 m = texture(_MaskTex, uv);
#endif
    float v = _Channel == 1 ? m.r : (_Channel == 2 ? m.a : luminance(m.rgb) * m.a);
    if (_Invert >= 0.5) v = 1.0 - v;
    fragColor = vec4(c.rgb, c.a * v);
}
