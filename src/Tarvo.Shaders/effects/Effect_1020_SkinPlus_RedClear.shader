@shader Orvale/Effect_1020_SkinPlus_RedClear
@describe Skin redness removal: in skin tones, turns red a little toward orange and lowers its saturation, clearing redness and blotches, by _Intensity (0 unchanged, 1 full).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Intensity = 0            ; 0 unchanged, 1 full

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
// Weight of skin tones: red to orange hues, moderate saturation, not too dark.
float skinWeight(vec3 c) {
    vec3 h = rgb2hsv(c);
    float dh = abs(fract(h.x - 0.05 + 0.5) - 0.5);
    return (1.0 - smoothstep(0.05, 0.12, dh)) * smoothstep(0.08, 0.2, h.y) * (1.0 - smoothstep(0.65, 0.85, h.y)) * smoothstep(0.15, 0.3, h.z);
}
@pass
void main() {
    vec4 c = img(uv);
    vec3 h = rgb2hsv(c.rgb);
    float dh = fract(0.07 - h.x + 0.5) - 0.5;
    vec3 cleared = hsv2rgb(vec3(fract(h.x + dh * 0.6), h.y * 0.8, h.z));
    fragColor = vec4(mix(c.rgb, cleared, skinWeight(c.rgb) * clamp(_Intensity, 0.0, 1.0)), c.a);
}
