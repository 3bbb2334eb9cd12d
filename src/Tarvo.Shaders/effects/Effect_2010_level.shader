@shader Orvale/Effect_2010_level
@describe Levels: over the auto-levelled image, darkens (positive _Highlight) or brightens (negative) the light areas and lifts (positive _Shadow) or deepens (negative) the dark areas, the areas taken from the blurred copy "_GaussTex"; _Overlay mixes in an overlay of the image with that copy. All 0 leave the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Level = 0                ; the slider (mapped by the effect into the values below)
@property float _Highlight = 0            ; -1..1 highlight recovery
@property float _Shadow = 0               ; -1..1 shadow lift
@property float _Overlay = 0              ; 0..1 overlay with the blurred copy
@property tex _GaussTex = clear           ; small blurred copy of the image

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
vec3 overlay(vec3 b, vec3 l) { return mix(2.0 * b * l, 1.0 - 2.0 * (1.0 - b) * (1.0 - l), step(0.5, b)); }
@pass
void main() {
    vec4 c = img(uv);
    vec3 blur = texBound(_GaussTex_TexelSize) ? texture(_GaussTex, uv).rgb : c.rgb;
    float area = luminance(blur);
    float light = smoothstep(0.5, 1.0, area) * 0.5 * clamp(_Highlight, -1.0, 1.0);
    float dark = (1.0 - smoothstep(0.0, 0.5, area)) * 0.5 * clamp(_Shadow, -1.0, 1.0);
    vec3 rgb = c.rgb;
    rgb = light >= 0.0 ? rgb * (1.0 - light) : rgb + (1.0 - rgb) * -light;
    rgb = dark >= 0.0 ? rgb + (1.0 - rgb) * dark : rgb * (1.0 + dark);
    rgb = mix(rgb, overlay(rgb, blur), clamp(_Overlay, 0.0, 1.0));
    fragColor = vec4(clamp(rgb, 0.0, 1.0), c.a);
}
