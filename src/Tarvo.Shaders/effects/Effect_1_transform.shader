@shader Orvale/Effect_1_transform
@describe Pan and zoom: shows the window of the image that starts at _Position x _Scale (top-left origin) and spans 1 / _Scale of each side; transparent outside the image.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property vec4 _Position = (0,0,0,0)     ; x, y: pan position, top-left origin (the window starts at _Position x _Scale)
@property vec4 _Scale = (1,1,0,0)         ; x, y: zoom factor (2 shows half of each side)

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
// Plan geometry (rectangles, positions, offsets) is in normalised units with the origin at the top-left.
vec2 toTopLeft(vec2 p) { return vec2(p.x, 1.0 - p.y); }
bool inside01(vec2 p) { return p.x >= 0.0 && p.x <= 1.0 && p.y >= 0.0 && p.y <= 1.0; }
@pass
void main() {
    vec2 s = max(_Scale.xy, vec2(1.0e-4));
    vec2 p = toTopLeft(uv) / s + _Position.xy * s;
    fragColor = inside01(p) ? img(toTopLeft(p)) : vec4(0.0);
}
