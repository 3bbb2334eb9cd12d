@shader Orvale/Effect_77_binarycolor
@describe Two-colour threshold: pixels whose luminance exceeds _Threshold take _Color1, the others _Color0 (alpha times the image's alpha).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Threshold = 0.5          ; luminance threshold
@property color _Color0 = (0,0,0,1)       ; colour below the threshold
@property color _Color1 = (1,1,1,1)       ; colour above the threshold

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }

@pass
void main() {
    vec4 c = img(uv);
    vec4 k = luminance(c.rgb) > _Threshold ? _Color1 : _Color0;
    fragColor = vec4(k.rgb, k.a * c.a);
}
