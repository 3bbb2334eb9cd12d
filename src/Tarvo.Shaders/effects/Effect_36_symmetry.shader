@shader Orvale/Effect_36_symmetry
@describe Mirror symmetry: one half of the image is mirrored onto the other (_Mode 0 left onto right, 1 right onto left, 2 top onto bottom, 3 bottom onto top).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property int _Mode = 0                   ; 0 left half kept, 1 right, 2 top, 3 bottom

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }

@pass
void main() {
    vec2 p = uv;
    if (_Mode == 0) p.x = p.x > 0.5 ? 1.0 - p.x : p.x;
    else if (_Mode == 1) p.x = p.x < 0.5 ? 1.0 - p.x : p.x;
    else if (_Mode == 2) p.y = p.y < 0.5 ? 1.0 - p.y : p.y;
    else p.y = p.y > 0.5 ? 1.0 - p.y : p.y;
    fragColor = img(p);
}
