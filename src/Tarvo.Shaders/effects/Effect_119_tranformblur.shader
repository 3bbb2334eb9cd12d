@shader Orvale/Effect_119_tranformblur
@describe Directional blur: 17 taps along _Angle (degrees clockwise from the right), spread _Radius pixels to each side, Gaussian weights that sum to 1; _Radius 0 leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Angle = 0                ; blur direction, degrees
@property float _Radius = 0               ; reach to each side, pixels
@define SAME _InputMainTex is output-size
@define ZERO _Radius == 0
@define AXIS _Angle % 90 == 0
@define WHOLE _Radius % 8 == 0
// Along a row or a column of an image of the target's size, taps on whole texels are fetched.
@define FETCH SAME && AXIS && WHOLE

// The kernel: 17 taps (filtered, straight colour, clamped at the edges) i x _Radius / 8 pixels from
// the pixel along the angle, i in -8..8, weight exp(-x^2 / 2) with x = 3i / 8, summed premultiplied
// and divided by the weights' sum.
float tapWeight(int i) { float x = float(i) * 3.0 / 8.0; return exp(-0.5 * x * x); }

@pass unchanged
@when ZERO
@copy _InputMainTex
void main() { fragColor = texture(_InputMainTex, uv); }

@pass blur
@when !ZERO
void main() {
    float a = radians(_Angle);
    vec4 acc = vec4(0.0);
    float total = 0.0;
#if FETCH
    // Degrees clockwise on screen; rows count upward.
    ivec2 step = ivec2(round(vec2(cos(a), -sin(a)))) * int(_Radius / 8.0);
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 last = ivec2(_InputMainTex_TexelSize.zw) - 1;
    for (int i = -8; i <= 8; i++) {
        acc += premultiply(texelFetch(_InputMainTex, clamp(p + step * i, ivec2(0), last), 0)) * tapWeight(i);
        total += tapWeight(i);
    }
#else
    vec2 step = vec2(cos(a), -sin(a)) * _InputMainTex_TexelSize.xy * (_Radius / 8.0);
    for (int i = -8; i <= 8; i++) {
        acc += premultiply(texture(_InputMainTex, uv + float(i) * step)) * tapWeight(i);
        total += tapWeight(i);
    }
#endif
    fragColor = unpremultiply(acc / total);
}
