@shader Orvale/Effect_133_channelblur
@describe Per-channel blur: red, green, blue and alpha of "_InputMainTex" blurred by their own radius (_Radius x, y, z, w) by the effect class, recombined here from "_InputMainTexR" to "_InputMainTexA" (an unbound channel image leaves that channel of the input unchanged).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property vec4 _Radius = (0,0,0,0)        ; radii of red, green, blue, alpha, pixels
@property int _Direction = 0              ; blur direction of the channel blurs: 1 horizontal, 2 vertical, other both
@property tex _InputMainTexR = clear      ; the image blurred by the red radius
@property tex _InputMainTexG = clear      ; the image blurred by the green radius
@property tex _InputMainTexB = clear      ; the image blurred by the blue radius
@property tex _InputMainTexA = clear      ; the image blurred by the alpha radius

// Images of the target's size are fetched, not filtered.
@define SAME _InputMainTex is output-size
@define SR _InputMainTexR is output-size
@define SG _InputMainTexG is output-size
@define SB _InputMainTexB is output-size
@define SA _InputMainTexA is output-size

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
@pass
void main() {
#if SAME
    vec4 c = texelHere(_InputMainTex);
#else
    vec4 c = img(uv);
#endif
#if SR
    float r = texelHere(_InputMainTexR).r;
#else
    float r = texBound(_InputMainTexR_TexelSize) ? texture(_InputMainTexR, uv).r : c.r;
#endif
#if SG
    float g = texelHere(_InputMainTexG).g;
#else
    float g = texBound(_InputMainTexG_TexelSize) ? texture(_InputMainTexG, uv).g : c.g;
#endif
#if SB
    float b = texelHere(_InputMainTexB).b;
#else
    float b = texBound(_InputMainTexB_TexelSize) ? texture(_InputMainTexB, uv).b : c.b;
#endif
#if SA
    float a = texelHere(_InputMainTexA).a;
#else
    float a = texBound(_InputMainTexA_TexelSize) ? texture(_InputMainTexA, uv).a : c.a;
#endif
    fragColor = vec4(r, g, b, a);
}
