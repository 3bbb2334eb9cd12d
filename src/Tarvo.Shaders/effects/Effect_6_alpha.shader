@shader Orvale/Effect_6_alpha
@describe Multiplies the image's alpha by _Alpha.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Alpha = 1                ; alpha factor, 0..1

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }

@pass
void main() {
    vec4 c = img(uv);
    fragColor = vec4(c.rgb, clamp(c.a * _Alpha, 0.0, 1.0));
}
