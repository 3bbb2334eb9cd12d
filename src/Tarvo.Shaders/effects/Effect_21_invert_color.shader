@shader Orvale/Effect_21_invert_color
@describe Inverts red, green and blue; _Intensity mixes the inverted colour (0 unchanged).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Intensity = 1            ; 0 unchanged, 1 fully inverted

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }

@pass
void main() {
    vec4 c = img(uv);
    fragColor = vec4(mix(c.rgb, 1.0 - c.rgb, _Intensity), c.a);
}
