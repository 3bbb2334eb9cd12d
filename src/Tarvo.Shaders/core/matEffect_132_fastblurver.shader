@shader Orvale/Effect_132_fastblurver
@describe Built-in material of the fast blur for one direction: a 13-tap vertical Gaussian over _Radius pixels of "_InputMainTex".
@property tex _MainTex                    ; the blur's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Radius = 0               ; blur radius of this pass, pixels
// Taps _Radius / 6 pixels apart on whole pixels of an image of the target's size: fetched, not filtered.
@define WHOLE _Radius % 6 == 0
@define SAME _InputMainTex is output-size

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
    int last = int(imgTexel().w) - 1;
    for (int i = -6; i <= 6; i++) {
        s += texelFetch(_InputMainTex, ivec2(p.x, clamp(p.y + i * step, 0, last)), 0) * tapWeight(i);
        total += tapWeight(i);
    }
#else
    vec2 t = vec2(0.0, imgTexel().y) * (_Radius / 6.0);
    for (int i = -6; i <= 6; i++) {
        s += img(uv + float(i) * t) * tapWeight(i);
        total += tapWeight(i);
    }
#endif
    fragColor = s / total;
}
