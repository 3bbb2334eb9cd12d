@shader Orvale/Effect_32_color_balance
@describe Colour balance: shifts red, green and blue separately in the shadows, midtones and highlights (luminance-weighted); all zero leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property vec4 _Shadows = (0,0,0,0)       ; r, g, b shift of the shadows, -1..1
@property vec4 _Midtones = (0,0,0,0)      ; r, g, b shift of the midtones, -1..1
@property vec4 _Highlights = (0,0,0,0)    ; r, g, b shift of the highlights, -1..1

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }

@pass
void main() {
    vec4 c = img(uv);
    float l = luminance(c.rgb);
    float ws = 1.0 - smoothstep(0.0, 0.5, l);
    float wh = smoothstep(0.5, 1.0, l);
    float wm = 1.0 - ws - wh;
    vec3 shift = ws * _Shadows.rgb + wm * _Midtones.rgb + wh * _Highlights.rgb;
    fragColor = vec4(clamp(c.rgb + 0.5 * shift, 0.0, 1.0), c.a);
}
