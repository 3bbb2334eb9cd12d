@shader Orvale/Effect_148_coldmap
@describe Cold map: the luminance mapped to a cold ramp (black, deep blue, blue, cyan, white), mixed over the image by _Intensity (0 unchanged).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Intensity = 1            ; mix of the cold colours, 0 unchanged

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
vec3 cold(float t) {
    t = clamp(t, 0.0, 1.0) * 4.0;
    vec3 c0 = vec3(0.0), c1 = vec3(0.02, 0.08, 0.35), c2 = vec3(0.1, 0.4, 0.9), c3 = vec3(0.5, 0.9, 1.0), c4 = vec3(1.0);
    if (t < 1.0) return mix(c0, c1, t);
    if (t < 2.0) return mix(c1, c2, t - 1.0);
    if (t < 3.0) return mix(c2, c3, t - 2.0);
    return mix(c3, c4, t - 3.0);
}
@pass
void main() {
    vec4 c = img(uv);
    fragColor = vec4(mix(c.rgb, cold(luminance(c.rgb)), clamp(_Intensity, 0.0, 1.0)), c.a);
}
