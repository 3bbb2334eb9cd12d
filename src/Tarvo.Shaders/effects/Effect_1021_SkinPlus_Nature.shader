@shader Orvale/Effect_1021_SkinPlus_Nature
@describe Natural skin smoothing: in skin tones, blends toward an edge-preserving blur of _Radius pixels, by _Intensity (0 unchanged, 1 full); edges, eyes and hair stay sharp.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Intensity = 0            ; 0 unchanged, 1 full
@property float _Radius = 6               ; blur reach, pixels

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
vec4 pm(vec4 c) { return vec4(c.rgb * c.a, c.a); }

@pass
void main() {
    vec4 c = img(uv);
    float k = skinWeight(c.rgb) * clamp(_Intensity, 0.0, 1.0);
    if (k <= 0.0) { fragColor = c; return; }
    vec2 step = imgTexel().xy * (_Radius / 4.0);
    vec4 acc = vec4(0.0);
    float total = 0.0;
    for (int j = -4; j <= 4; j++) {
        for (int i = -4; i <= 4; i++) {
            vec2 o = vec2(float(i), float(j));
            vec4 s = img(uv + o * step);
            vec3 d = s.rgb - c.rgb;
            float w = exp(-dot(o, o) / 8.0 - 400.0 * dot(d, d) / 3.0);
            acc += pm(s) * w;
            total += w;
        }
    }
    vec4 soft = unpremultiply(acc / total);
    fragColor = vec4(mix(c.rgb, soft.rgb, k), c.a);
}
