@shader Orvale/Effect_50_cut
@describe Cuts out the rectangle _Rect (x, y, width, height; normalised, top-left origin): the image stays inside it and is cleared outside.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property vec4 _Rect = (0,0,1,1)          ; x, y, width, height of the kept area

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
// Plan geometry (rectangles, positions, offsets) is in normalised units with the origin at the top-left.
vec2 toTopLeft(vec2 p) { return vec2(p.x, 1.0 - p.y); }
bool inside01(vec2 p) { return p.x >= 0.0 && p.x <= 1.0 && p.y >= 0.0 && p.y <= 1.0; }
@pass
void main() {
    vec2 p = toTopLeft(uv);
    bool inRect = p.x >= _Rect.x && p.x <= _Rect.x + _Rect.z && p.y >= _Rect.y && p.y <= _Rect.y + _Rect.w;
    fragColor = inRect ? img(uv) : vec4(0.0);
}
