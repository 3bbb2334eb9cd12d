@shader Orvale/Effect_1021_SkinPlus_Nature
@describe Natural skin smoothing: in skin tones, blends toward an edge-preserving blur of _Radius pixels, by _Intensity (0 unchanged, 1 full); edges, eyes and hair stay sharp.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Intensity = 0            ; 0 unchanged, 1 full
@property float _Radius = 6               ; blur reach, pixels

@define SAME _InputMainTex is output-size
@define WHOLE _Radius % 4 == 0
@define FETCHED SAME && WHOLE
@define IDLE _Intensity <= 0

// Weight of skin tones: red to orange hues, moderate saturation, not too dark.
float skinWeight(vec3 c) {
    vec3 h = rgb2hsv(c);
    float dh = abs(fract(h.x - 0.05 + 0.5) - 0.5);
    return (1.0 - smoothstep(0.05, 0.12, dh)) * smoothstep(0.08, 0.2, h.y) * (1.0 - smoothstep(0.65, 0.85, h.y)) * smoothstep(0.15, 0.3, h.z);
}
// Tap (i, j), i and j in -4..4, _Radius / 4 pixels apart: Gaussian in the distance, falling off with
// the colour difference to the centre; premultiplied and normalised.
float weight(vec2 o, vec3 d) { return exp(-dot(o, o) / 8.0 - 400.0 * dot(d, d) / 3.0); }
vec4 softened(vec4 c, vec4 soft, float k) { return vec4(mix(c.rgb, soft.rgb, k), c.a); }

// No intensity: every pixel stays as it is.
@pass idle
@when IDLE
@copy _InputMainTex
void main() { fragColor = texture(_InputMainTex, uv); }

// Taps on whole pixels of an image of the target's size: fetched, edges clamped.
@pass fetched
@when FETCHED
@when !IDLE
void main() {
    ivec2 p = ivec2(gl_FragCoord.xy);
    vec4 c = texelFetch(_InputMainTex, p, 0);
    float k = skinWeight(c.rgb) * clamp(_Intensity, 0.0, 1.0);
    if (k <= 0.0) { fragColor = c; return; }
    ivec2 last = ivec2(_InputMainTex_TexelSize.zw) - 1;
    int s = int(_Radius / 4.0);
    vec4 acc = vec4(0.0);
    float total = 0.0;
    for (int j = -4; j <= 4; j++) {
        int y = clamp(p.y + j * s, 0, last.y);
        for (int i = -4; i <= 4; i++) {
            vec4 t = texelFetch(_InputMainTex, ivec2(clamp(p.x + i * s, 0, last.x), y), 0);
            float w = weight(vec2(float(i), float(j)), t.rgb - c.rgb);
            acc += premultiply(t) * w;
            total += w;
        }
    }
    fragColor = softened(c, unpremultiply(acc / total), k);
}

@pass filtered
@when !FETCHED
@when !IDLE
void main() {
    vec4 c = texture(_InputMainTex, uv);
    float k = skinWeight(c.rgb) * clamp(_Intensity, 0.0, 1.0);
    if (k <= 0.0) { fragColor = c; return; }
    vec2 step = _InputMainTex_TexelSize.xy * (_Radius / 4.0);
    vec4 acc = vec4(0.0);
    float total = 0.0;
    for (int j = -4; j <= 4; j++) {
        for (int i = -4; i <= 4; i++) {
            vec2 o = vec2(float(i), float(j));
            vec4 t = texture(_InputMainTex, uv + o * step);
            float w = weight(o, t.rgb - c.rgb);
            acc += premultiply(t) * w;
            total += w;
        }
    }
    fragColor = softened(c, unpremultiply(acc / total), k);
}
