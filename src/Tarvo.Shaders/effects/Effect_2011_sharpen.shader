@shader Orvale/Effect_2011_sharpen
@describe Sharpen: positive _Intensity adds twice its value of the detail (image minus its 3 x 3 blur), negative softens toward the blur; 0 leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Intensity = 0            ; -1..1, 0 unchanged

@define SAME _InputMainTex is output-size
@define IDLE _Intensity == 0

vec3 sharpened(vec4 c, vec3 blur) {
    vec3 rgb = _Intensity >= 0.0 ? c.rgb + (c.rgb - blur) * 2.0 * _Intensity : mix(c.rgb, blur, min(-_Intensity, 1.0));
    return clamp(rgb, 0.0, 1.0);
}

// No intensity: every pixel stays as it is.
@pass idle
@when IDLE
@copy _InputMainTex
void main() { fragColor = texture(_InputMainTex, uv); }

// An image of the target's size: the eight neighbours fetched, edges clamped.
@pass fetched
@when SAME
@when !IDLE
void main() {
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 last = ivec2(_InputMainTex_TexelSize.zw) - 1;
    ivec2 lo = max(p - 1, ivec2(0));
    ivec2 hi = min(p + 1, last);
    vec4 c = texelFetch(_InputMainTex, p, 0);
    vec3 blur = c.rgb * 4.0;
    blur += (texelFetch(_InputMainTex, ivec2(hi.x, p.y), 0).rgb + texelFetch(_InputMainTex, ivec2(lo.x, p.y), 0).rgb
        + texelFetch(_InputMainTex, ivec2(p.x, hi.y), 0).rgb + texelFetch(_InputMainTex, ivec2(p.x, lo.y), 0).rgb) * 2.0;
    blur += texelFetch(_InputMainTex, hi, 0).rgb + texelFetch(_InputMainTex, lo, 0).rgb
        + texelFetch(_InputMainTex, ivec2(hi.x, lo.y), 0).rgb + texelFetch(_InputMainTex, ivec2(lo.x, hi.y), 0).rgb;
    fragColor = vec4(sharpened(c, blur / 16.0), c.a);
}

@pass filtered
@when !SAME
@when !IDLE
void main() {
    vec4 c = texture(_InputMainTex, uv);
    vec2 t = _InputMainTex_TexelSize.xy;
    vec3 blur = c.rgb * 4.0;
    blur += (texture(_InputMainTex, uv + vec2(t.x, 0.0)).rgb + texture(_InputMainTex, uv - vec2(t.x, 0.0)).rgb
        + texture(_InputMainTex, uv + vec2(0.0, t.y)).rgb + texture(_InputMainTex, uv - vec2(0.0, t.y)).rgb) * 2.0;
    blur += texture(_InputMainTex, uv + t).rgb + texture(_InputMainTex, uv - t).rgb
        + texture(_InputMainTex, uv + vec2(t.x, -t.y)).rgb + texture(_InputMainTex, uv + vec2(-t.x, t.y)).rgb;
    fragColor = vec4(sharpened(c, blur / 16.0), c.a);
}
