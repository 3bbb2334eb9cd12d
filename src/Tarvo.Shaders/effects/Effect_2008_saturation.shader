@shader Orvale/Effect_2008_saturation
@describe Saturation: _Intensity -1 gives grey, 0 leaves the image unchanged, 1 doubles the distance of every colour from its grey.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Intensity = 0            ; -1..1, 0 unchanged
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
    vec3 grey = vec3(luminance(c.rgb));
    fragColor = vec4(clamp(mix(grey, c.rgb, 1.0 + _Intensity), 0.0, 1.0), c.a);
}
