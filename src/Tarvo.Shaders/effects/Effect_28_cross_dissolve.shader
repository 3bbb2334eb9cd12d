@shader Orvale/Effect_28_cross_dissolve
@describe Cross dissolve transition from the image to "_InputTex" by _Progress (0 the image, 1 "_InputTex"), mixed with premultiplied alpha.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property tex _InputTex = clear           ; the picture transitioned to
@property float _Progress = 0             ; 0..1
@define SAME _InputMainTex is output-size
@define SAME_TO _InputTex is output-size

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }

@pass
void main() {
#if SAME
    vec4 a = texelHere(_InputMainTex);
#else
    vec4 a = img(uv);
#endif
#if SAME_TO
    vec4 b = texelHere(_InputTex);
#else
    vec4 b = texture(_InputTex, uv);
#endif
    float t = clamp(_Progress, 0.0, 1.0);
    fragColor = unpremultiply(mix(vec4(a.rgb * a.a, a.a), vec4(b.rgb * b.a, b.a), t));
}
