@shader Orvale/Effect_134_fisheye
@describe Fisheye: bulges the whole frame out from _Center (positive _Intensity, up to 0.95) or pinches it in (negative), keeping its proportions; the corners stay in place. 0 leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Intensity = 0            ; -1..0.95: bulge above 0, pinch below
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
    vec2 aspect = vec2(_OutputSize.x / max(_OutputSize.y, 1.0), 1.0);
    vec2 c = _Center.xy;
    vec2 d = (toTopLeft(uv) - c) * aspect;
    float reach = length(max(c, 1.0 - c) * aspect);
    float rn = length(d) / max(reach, 1.0e-4);
    float k = clamp(_Intensity, -1.0, 0.95);
    vec2 p = c + d * (1.0 - k * (1.0 - rn * rn)) / aspect;
    fragColor = inside01(p) ? img(toTopLeft(p)) : vec4(0.0);
}
