@shader Orvale/Effect_12_rapidblur
@describe Rapid blur: a 7-tap binomial blur at a down-sampled size, vertical (pass 0) and horizontal (pass 1), repeated over rounds by its effect class with the tap spacing widening each round; one amount for all channels or, when _ColorValue.x is not positive, one per colour channel.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property vec4 _ColorValue = (0,0,0,0)    ; x: amount for all channels; when x <= 0, y, z, w are the amounts of red, green, blue
@property int _BlurType = 3               ; bit 2: pass 0 each round, bit 1: pass 1 each round
@property int _BlurValue = 0              ; one more than the number of blur rounds; 0 to 64 (63 rounds), larger values act as 64
@property float _Strength = 0             ; multiplier of every amount
@property int _DownSampleSize = 0         ; working size is the frame divided by 2 to this power
@property float _DownSampleValue = 0      ; tap spacing for all channels, texels (set by the effect)
@property float _DownSampleValueR = 0     ; tap spacing of red, texels (set by the effect)
@property float _DownSampleValueG = 0     ; tap spacing of green, texels (set by the effect)
@property float _DownSampleValueB = 0     ; tap spacing of blue, texels (set by the effect)

// One spacing for every channel (the common amount is the widest): one set of taps serves all four.
@define ONE_R _DownSampleValueR <= _DownSampleValue
@define ONE_G _DownSampleValueG <= _DownSampleValue
@define ONE_B _DownSampleValueB <= _DownSampleValue
@define ONE ONE_R && ONE_G && ONE_B
// ... on whole texels of an image of the target's size: fetched, not filtered.
@define WHOLE _DownSampleValue % 1 == 0
@define SAME _InputMainTex is output-size
@define FETCH ONE && WHOLE && SAME
// Otherwise alpha shares the taps of the colour channel whose spacing is the widest.
@define R_OVER_G _DownSampleValueR >= _DownSampleValueG
@define R_OVER_B _DownSampleValueR >= _DownSampleValueB
@define G_OVER_B _DownSampleValueG >= _DownSampleValueB
@define ALPHA_R R_OVER_G && R_OVER_B
@define ALPHA_G !R_OVER_G && G_OVER_B

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
// Each colour channel takes the wider of the common and its own spacing; alpha the widest of all.
const float W7[4] = float[4](20.0 / 64.0, 15.0 / 64.0, 6.0 / 64.0, 1.0 / 64.0);
float channelBlur(vec2 dir, float spacing, int c) {
    float s = img(uv)[c] * W7[0];
    for (int i = 1; i < 4; i++) {
        vec2 o = dir * spacing * float(i);
        s += (img(uv + o)[c] + img(uv - o)[c]) * W7[i];
    }
    return s;
}
// A channel and alpha from the same taps.
vec2 channelAndAlpha(vec2 dir, float spacing, int c) {
    vec4 t = img(uv);
    vec2 s = vec2(t[c], t.a) * W7[0];
    for (int i = 1; i < 4; i++) {
        vec2 o = dir * spacing * float(i);
        vec4 u = img(uv + o);
        vec4 d = img(uv - o);
        s += vec2(u[c] + d[c], u.a + d.a) * W7[i];
    }
    return s;
}
vec4 blur(vec2 dir, ivec2 axis) {
    float everyChannel = max(_DownSampleValue, 0.0);
#if FETCH
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 last = ivec2(imgTexel().zw) - 1;
    ivec2 step = axis * int(everyChannel);
    vec4 s = texelFetch(_InputMainTex, p, 0) * W7[0];
    for (int i = 1; i < 4; i++)
        s += (texelFetch(_InputMainTex, clamp(p + step * i, ivec2(0), last), 0) + texelFetch(_InputMainTex, clamp(p - step * i, ivec2(0), last), 0)) * W7[i];
    return s;
#elif ONE
    vec4 s = img(uv) * W7[0];
    for (int i = 1; i < 4; i++) {
        vec2 o = dir * everyChannel * float(i);
        s += (img(uv + o) + img(uv - o)) * W7[i];
    }
    return s;
#else
    float r = max(everyChannel, _DownSampleValueR);
    float g = max(everyChannel, _DownSampleValueG);
    float b = max(everyChannel, _DownSampleValueB);
#if ALPHA_R
    vec2 ra = channelAndAlpha(dir, r, 0);
    return vec4(ra.x, channelBlur(dir, g, 1), channelBlur(dir, b, 2), ra.y);
#elif ALPHA_G
    vec2 ga = channelAndAlpha(dir, g, 1);
    return vec4(channelBlur(dir, r, 0), ga.x, channelBlur(dir, b, 2), ga.y);
#else
    vec2 ba = channelAndAlpha(dir, b, 2);
    return vec4(channelBlur(dir, r, 0), channelBlur(dir, g, 1), ba.x, ba.y);
#endif
#endif
}
@pass vertical
void main() { fragColor = blur(vec2(0.0, imgTexel().y), ivec2(0, 1)); }
@pass horizontal
void main() { fragColor = blur(vec2(imgTexel().x, 0.0), ivec2(1, 0)); }
