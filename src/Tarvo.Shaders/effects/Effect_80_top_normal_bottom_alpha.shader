@shader Orvale/Effect_80_top_normal_bottom_alpha
@describe Unpacks a stacked matte: colour from the top half of the image, alpha from the luminance of the bottom half.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }

@pass
void main() {
    vec4 c = img(vec2(uv.x, 0.5 + uv.y * 0.5));
    float a = luminance(img(vec2(uv.x, uv.y * 0.5)).rgb);
    fragColor = vec4(c.rgb, a);
}
