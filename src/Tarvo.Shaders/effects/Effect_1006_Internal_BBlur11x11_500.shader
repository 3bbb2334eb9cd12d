@shader Orvale/Effect_1006_Internal_BBlur11x11_500
@describe Edge-preserving (bilateral) blur, 11 x 11 taps reaching _Radius pixels: Gaussian spatial weights times exp(-500 x the mean squared colour difference to the centre), normalised to sum to 1, so flat areas and smooth skin blur while edges stay; _Radius 0 leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Radius = 0               ; reach to each side, pixels

@define SAME _InputMainTex is output-size
@define WHOLE _Radius % 5 == 0
@define FETCHED SAME && WHOLE
@define IDLE _Radius == 0

// Tap (i, j), i and j in -5..5, _Radius / 5 pixels apart: Gaussian in the distance, falling off with
// the colour difference to the centre; premultiplied and normalised.
float weight(vec2 o, vec3 d) { return exp(-dot(o, o) / 12.5 - 500.0 * dot(d, d) / 3.0); }

// Nothing moves: the image as it is (fully transparent pixels keep their colour).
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
    ivec2 last = ivec2(_InputMainTex_TexelSize.zw) - 1;
    int s = int(_Radius / 5.0);
    vec4 c = texelFetch(_InputMainTex, p, 0);
    vec4 acc = vec4(0.0);
    float total = 0.0;
    for (int j = -5; j <= 5; j++) {
        int y = clamp(p.y + j * s, 0, last.y);
        for (int i = -5; i <= 5; i++) {
            vec4 t = texelFetch(_InputMainTex, ivec2(clamp(p.x + i * s, 0, last.x), y), 0);
            float w = weight(vec2(float(i), float(j)), t.rgb - c.rgb);
            acc += premultiply(t) * w;
            total += w;
        }
    }
    fragColor = unpremultiply(acc / total);
}

@pass filtered
@when !FETCHED
@when !IDLE
void main() {
    vec4 c = texture(_InputMainTex, uv);
    vec2 step = _InputMainTex_TexelSize.xy * (_Radius / 5.0);
    vec4 acc = vec4(0.0);
    float total = 0.0;
    for (int j = -5; j <= 5; j++) {
        for (int i = -5; i <= 5; i++) {
            vec2 o = vec2(float(i), float(j));
            vec4 t = texture(_InputMainTex, uv + o * step);
            float w = weight(o, t.rgb - c.rgb);
            acc += premultiply(t) * w;
            total += w;
        }
    }
    fragColor = unpremultiply(acc / total);
}
