@shader Orvale/Effect_19_darkcorner
@describe Vignette: darkens toward the corners with _Color, from _Radius outward over _Softness (distances: 1 at the corners); _Intensity 0 leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Intensity = 0            ; strength at the corners, 0..1
@property float _Radius = 0.75            ; where darkening ends, 1 at the corners
@property float _Softness = 0.5           ; width of the soft edge
@property vec4 _Center = (0.5,0.5,0,0)    ; x, y: centre, top-left origin
@property color _Color = (0,0,0,1)        ; vignette colour
@define SAME _InputMainTex is output-size

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
// The image at the pixel: fetched when it has the target's size.
vec4 imgHere() {
#if SAME
    return texelHere(_InputMainTex);
#else
    return img(uv);
#endif
}
// Plan geometry (rectangles, positions, offsets) is in normalised units with the origin at the top-left.
vec2 toTopLeft(vec2 p) { return vec2(p.x, 1.0 - p.y); }
bool inside01(vec2 p) { return p.x >= 0.0 && p.x <= 1.0 && p.y >= 0.0 && p.y <= 1.0; }
@pass
void main() {
    vec4 c = imgHere();
    vec2 aspect = vec2(_OutputSize.x / max(_OutputSize.y, 1.0), 1.0);
    float d = length((toTopLeft(uv) - _Center.xy) * aspect) / length(0.5 * aspect);
    float f = clamp((d - (_Radius - _Softness)) / max(_Softness, 1.0e-4), 0.0, 1.0);
    f = f * f * (3.0 - 2.0 * f) * _Intensity * _Color.a;
    fragColor = vec4(mix(c.rgb, _Color.rgb, f), c.a);
}
