@shader Orvale/Effect_53_areaDuplicate
@describe Tiles the area _Rect (x, y, width, height; normalised, top-left origin) of the image across the frame at its own size (the whole image leaves it unchanged).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property vec4 _Rect = (0,0,1,1)          ; x, y, width, height of the repeated area

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
// Plan geometry (rectangles, positions, offsets) is in normalised units with the origin at the top-left.
vec2 toTopLeft(vec2 p) { return vec2(p.x, 1.0 - p.y); }
bool inside01(vec2 p) { return p.x >= 0.0 && p.x <= 1.0 && p.y >= 0.0 && p.y <= 1.0; }
@pass
void main() {
    vec2 size = max(_Rect.zw, vec2(1.0e-4));
    vec2 p = _Rect.xy + fract((toTopLeft(uv) - _Rect.xy) / size) * size;
    fragColor = img(toTopLeft(p));
}
