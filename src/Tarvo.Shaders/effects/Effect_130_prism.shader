@shader Orvale/Effect_130_prism
@describe Prism: splits the colours radially from _Center, red drawn in and blue pushed out by _Intensity (a fraction of the distance to the centre), like light through a prism; 0 leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Intensity = 0            ; dispersion, fraction of the distance
@property vec4 _Center = (0.5,0.5,0,0)    ; x, y: centre, top-left origin

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
// Plan geometry (rectangles, positions, offsets) is in normalised units with the origin at the top-left.
vec2 toTopLeft(vec2 p) { return vec2(p.x, 1.0 - p.y); }
bool inside01(vec2 p) { return p.x >= 0.0 && p.x <= 1.0 && p.y >= 0.0 && p.y <= 1.0; }
@pass
void main() {
    vec2 c = _Center.xy;
    vec2 d = toTopLeft(uv) - c;
    vec4 r = img(toTopLeft(c + d * (1.0 - _Intensity)));
    vec4 g = img(uv);
    vec4 b = img(toTopLeft(c + d * (1.0 + _Intensity)));
    fragColor = vec4(r.r, g.g, b.b, max(g.a, max(r.a, b.a)));
}
