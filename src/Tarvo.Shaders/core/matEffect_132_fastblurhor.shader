@shader Orvale/Effect_132_fastblurhor
@describe Built-in material of the fast blur for one direction: a 13-tap horizontal Gaussian over _Radius pixels of "_InputMainTex".
@property tex _MainTex                    ; the blur's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Radius = 0               ; blur radius of this pass, pixels
@property floats _Taps 26                 ; set by the effect class: (offset in texels, weight) of the taps merged for _TapsRadius
@property int _TapCount = 0               ; how many taps _Taps holds (set by the effect class)
@property float _TapsRadius = 0           ; the radius _Taps was worked out for (set by the effect class)
// Taps _Radius / 6 pixels apart on whole pixels of an image of the target's size: fetched, not filtered.
@define WHOLE _Radius % 6 == 0
@define SAME _InputMainTex is output-size
// Taps closer than two texels share texels: the effect class merges them into fewer filtered taps
// that weigh every texel as the thirteen do (filtering is linear), for this radius only.
@define FOR_RADIUS _TapsRadius == _Radius
@define SOME _TapCount > 0
@define MERGED FOR_RADIUS && SOME
// The number of merged taps, rounded up to an odd count, so the loop has a constant length.
@define UPTO5 _TapCount <= 5
@define UPTO7 _TapCount <= 7
@define UPTO9 _TapCount <= 9
@define UPTO11 _TapCount <= 11

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
float tapWeight(int i) { return exp(-0.5 * float(i * i) / 9.0); }
@pass
void main() {
    vec4 s = vec4(0.0);
    float total = 0.0;
#if WHOLE && SAME
    ivec2 p = ivec2(gl_FragCoord.xy);
    int step = int(_Radius / 6.0);
    int last = int(imgTexel().z) - 1;
    for (int i = -6; i <= 6; i++) {
        s += texelFetch(_InputMainTex, ivec2(clamp(p.x + i * step, 0, last), p.y), 0) * tapWeight(i);
        total += tapWeight(i);
    }
#elif MERGED
    // Taps past the count have no weight.
    const int n = UPTO5 == 1 ? 5 : (UPTO7 == 1 ? 7 : (UPTO9 == 1 ? 9 : (UPTO11 == 1 ? 11 : 13)));
    for (int i = 0; i < n; i++) {
        s += img(uv + _Taps_at(2 * i) * vec2(imgTexel().x, 0.0)) * _Taps_at(2 * i + 1);
        total += _Taps_at(2 * i + 1);
    }
#else
    vec2 t = vec2(imgTexel().x, 0.0) * (_Radius / 6.0);
    for (int i = -6; i <= 6; i++) {
        s += img(uv + float(i) * t) * tapWeight(i);
        total += tapWeight(i);
    }
#endif
    fragColor = s / total;
}
