@shader Orvale/Effect_79_left_normal_right_alpha
@describe Unpacks a side-by-side matte: colour from the left half of the image, alpha from the luminance of the right half.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }

@pass
void main() {
    vec4 c = img(vec2(uv.x * 0.5, uv.y));
    float a = luminance(img(vec2(0.5 + uv.x * 0.5, uv.y)).rgb);
    fragColor = vec4(c.rgb, a);
}
