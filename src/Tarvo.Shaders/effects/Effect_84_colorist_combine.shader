@shader Orvale/Effect_84_colorist_combine
@describe Combined colourist: brightness (through the two tone curves), then highlight, shadow, tonal and colour temperature (through their two-table lookup images: upper table for positive values, lower for negative, mixed by |value|) in one pass; every value at 0, or a missing texture, skips its step.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float vex9_brightness = 0       ; -1..1
@property float vex9_highlight = 0        ; -1..1
@property float vex9_shadow = 0           ; -1..1
@property float vex9_tonal = 0            ; -1..1
@property float vex9_colorTemperature = 0 ; -1..1
@property tex vex9_brightness_CurveMinLightTex = clear ; 256 x 1 darkening curve (alpha channel)
@property tex vex9_brightness_CurveMaxLightTex = clear ; 256 x 1 lightening curve (alpha channel)
@property tex vex9_highlight_LutTex = clear ; highlight lookup image
@property tex vex9_shadow_LutTex = clear  ; shadow lookup image
@property tex vex9_tonal_LutTex = clear   ; tonal lookup image
@property tex vex9_colorTemperature_LutTex = clear ; colour temperature lookup image

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
float curveAt(sampler2D curve, float x) {
    float i = floor(clamp(x, 0.0, 1.0) * 255.0 + 0.5);
    return texture(curve, vec2((i + 0.5) / 256.0, 0.5)).a * 256.0 / 255.0;
}
vec3 curve3(sampler2D curve, vec3 c) { return vec3(curveAt(curve, c.r), curveAt(curve, c.g), curveAt(curve, c.b)); }
// Two tables of 8 x 8 tiles of 64 x 64 in a 512 x 1024 image: blue picks the tile (left to right, then
// down), red grows to the right and green downward; v0 = 0.5 is the upper table, 0 the lower.
vec3 lutAt(sampler2D lut, vec3 c, float v0) {
    float b = clamp(c.b, 0.0, 1.0) * 63.0;
    float k0 = floor(b);
    float k1 = min(k0 + 1.0, 63.0);
    vec2 rg = clamp(c.rg, 0.0, 1.0) * 63.0 + 0.5;
    vec2 t0 = vec2(mod(k0, 8.0) * 0.125 + rg.x / 512.0, (floor(k0 / 8.0) * 64.0 + rg.y) / 512.0);
    vec2 t1 = vec2(mod(k1, 8.0) * 0.125 + rg.x / 512.0, (floor(k1 / 8.0) * 64.0 + rg.y) / 512.0);
    vec3 a = texture(lut, vec2(t0.x, v0 + 0.5 * (1.0 - t0.y))).rgb;
    vec3 d = texture(lut, vec2(t1.x, v0 + 0.5 * (1.0 - t1.y))).rgb;
    return mix(a, d, b - k0);
}
vec3 lutStep(sampler2D lut, vec4 texel, vec3 c, float v) {
    if (v == 0.0 || !texBound(texel)) return c;
    return mix(c, lutAt(lut, c, v > 0.0 ? 0.5 : 0.0), min(abs(v), 1.0));
}
@pass
void main() {
    vec4 c = img(uv);
    vec3 rgb = c.rgb;
    float v = clamp(vex9_brightness, -1.0, 1.0);
    if (v > 0.0 && texBound(vex9_brightness_CurveMaxLightTex_TexelSize)) rgb = mix(rgb, curve3(vex9_brightness_CurveMaxLightTex, rgb), v);
    if (v < 0.0 && texBound(vex9_brightness_CurveMinLightTex_TexelSize)) rgb = mix(rgb, curve3(vex9_brightness_CurveMinLightTex, rgb), -v);
    rgb = lutStep(vex9_highlight_LutTex, vex9_highlight_LutTex_TexelSize, rgb, vex9_highlight);
    rgb = lutStep(vex9_shadow_LutTex, vex9_shadow_LutTex_TexelSize, rgb, vex9_shadow);
    rgb = lutStep(vex9_tonal_LutTex, vex9_tonal_LutTex_TexelSize, rgb, vex9_tonal);
    rgb = lutStep(vex9_colorTemperature_LutTex, vex9_colorTemperature_LutTex_TexelSize, rgb, vex9_colorTemperature);
    fragColor = vec4(rgb, c.a);
}
