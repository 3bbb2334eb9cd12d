@shader Orvale/Effect_2_bright
@describe Brightness, contrast and saturation of the image (all neutral by default; _Saturation 0 gives a grey copy).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Brightness = 0           ; added to every channel, -1..1
@property float _Contrast = 1             ; scales around mid grey, 1 unchanged
@property float _Saturation = 1           ; 0 grey, 1 unchanged, above 1 more colourful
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
    vec3 rgb = mix(vec3(luminance(c.rgb)), c.rgb, _Saturation);
    rgb = (rgb - 0.5) * _Contrast + 0.5 + _Brightness;
    fragColor = vec4(clamp(rgb, 0.0, 1.0), c.a);
}
