@shader Orvale/Effect_1010_HDR_Light_L
@describe HDR light: lifts the dark areas and brings out local detail against the blurred copy "_InputTex" (80 texels on its long side, made by the effect from "_InputMainTex"), by _Intensity; 0, or no copy, leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property tex _InputTex = clear           ; blurred copy of the image
@property float _Intensity = 0            ; 0..1, 0 unchanged

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
@pass
void main() {
    vec4 c = img(uv);
    if (_InputTex_TexelSize.z * _InputTex_TexelSize.w <= 1.0 || _Intensity == 0.0) { fragColor = c; return; }
    vec3 blur = texture(_InputTex, uv).rgb;
    float k = clamp(_Intensity, 0.0, 1.0);
    float area = luminance(blur);
    // Local contrast against the surroundings, then a lift of the dark surroundings.
    vec3 rgb = c.rgb + (c.rgb - blur) * k;
    rgb = rgb + (1.0 - rgb) * (1.0 - smoothstep(0.0, 0.6, area)) * 0.4 * k;
    fragColor = vec4(clamp(rgb, 0.0, 1.0), c.a);
}
