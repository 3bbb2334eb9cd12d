@shader Orvale/Effect_29_motion_blur
@describe Motion blur along _Angle over _Distance pixels (17 equal taps centred on the pixel; 0 leaves the image unchanged).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Angle = 0                ; direction, degrees clockwise from the right
@property float _Distance = 0             ; length of the blur in pixels
@define SAME _InputMainTex is output-size
@define ZERO _Distance == 0
@define AXIS _Angle % 90 == 0
@define WHOLE _Distance % 16 == 0
// Along a row or a column of an image of the target's size, taps on whole texels are fetched.
@define FETCH SAME && AXIS && WHOLE

// The kernel: 17 taps (filtered, straight colour, clamped at the edges) i x _Distance / 16 pixels
// from the pixel along the angle, i in -8..8, summed premultiplied, divided by 17.

@pass unchanged
@when ZERO
@copy _InputMainTex
void main() { fragColor = texture(_InputMainTex, uv); }

@pass blur
@when !ZERO
void main() {
    float a = radians(_Angle);
    vec4 acc = vec4(0.0);
#if FETCH
    // Degrees clockwise on screen; rows count upward.
    ivec2 step = ivec2(round(vec2(cos(a), -sin(a)))) * int(_Distance / 16.0);
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 last = ivec2(_InputMainTex_TexelSize.zw) - 1;
    for (int i = -8; i <= 8; i++)
        acc += premultiply(texelFetch(_InputMainTex, clamp(p + step * i, ivec2(0), last), 0));
#else
    vec2 d = vec2(cos(a), -sin(a)) * _InputMainTex_TexelSize.xy * (_Distance / 16.0);
    for (int i = -8; i <= 8; i++)
        acc += premultiply(texture(_InputMainTex, uv + d * float(i)));
#endif
    fragColor = unpremultiply(acc / 17.0);
}
