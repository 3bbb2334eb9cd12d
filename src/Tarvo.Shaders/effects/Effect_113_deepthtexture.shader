@shader Orvale/Effect_113_deepthtexture
@describe Depth parallax: moves every part of the image by _Offset times its depth in the depth map "_InputTex" (white near, black far) minus _Focus, like a small camera move over a 2.5D picture; _Offset 0 or no depth map leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property tex _InputTex = clear           ; depth map, white near
@property vec4 _Offset = (0,0,0,0)        ; x, y: shift of the nearest parts, normalised, y downward
@property float _Focus = 0.5              ; depth that stays in place

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
@pass
void main() {
    if (_InputTex_TexelSize.z * _InputTex_TexelSize.w <= 1.0) { fragColor = img(uv); return; }
    vec2 o = vec2(_Offset.x, -_Offset.y);
    // A few fixed-point steps find the source whose shifted position lands on this pixel.
    vec2 p = uv;
    for (int i = 0; i < 4; i++) p = uv - o * (luminance(texture(_InputTex, p).rgb) - _Focus);
    fragColor = img(p);
}
