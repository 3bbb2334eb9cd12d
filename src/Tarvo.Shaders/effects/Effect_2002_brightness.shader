@shader Orvale/Effect_2002_brightness
@describe Brightness: each channel goes through the tone curve "_CurveMaxLightTex" (positive _Intensity, lighter) or "_CurveMinLightTex" (negative, darker), mixed by |_Intensity|; the curves are 256 x 1 textures whose alpha holds the table (value / 256). 0, or a missing curve, leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Intensity = 0            ; -1..1, 0 unchanged
@property tex _CurveMinLightTex = clear   ; darkening curve (alpha channel)
@property tex _CurveMaxLightTex = clear   ; lightening curve (alpha channel)
@define LIGHTER _Intensity > 0
@define DARKER _Intensity < 0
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
// Entry i of a 256-entry table stored as i / 256 in alpha, read at the texel centre.
float curveAt(sampler2D curve, float x) {
    float i = floor(clamp(x, 0.0, 1.0) * 255.0 + 0.5);
    return texture(curve, vec2((i + 0.5) / 256.0, 0.5)).a * 256.0 / 255.0;
}
vec3 curve3(sampler2D curve, vec3 c) { return vec3(curveAt(curve, c.r), curveAt(curve, c.g), curveAt(curve, c.b)); }
@pass
void main() {
    vec4 c = imgHere();
    float v = clamp(_Intensity, -1.0, 1.0);
    vec3 rgb = c.rgb;
    // Only the curve of the intensity's sign is looked up.
#if LIGHTER
    if (_CurveMaxLightTex_TexelSize.z > 1.0) rgb = mix(c.rgb, curve3(_CurveMaxLightTex, c.rgb), v);
#endif
#if DARKER
    if (_CurveMinLightTex_TexelSize.z > 1.0) rgb = mix(c.rgb, curve3(_CurveMinLightTex, c.rgb), -v);
#endif
    fragColor = vec4(rgb, c.a);
}
