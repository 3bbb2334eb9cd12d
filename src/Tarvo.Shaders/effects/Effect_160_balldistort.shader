@shader Orvale/Effect_160_balldistort
@describe Glass ball: within a circle of _Radius (a fraction of the shorter side) around _Center the image is seen through a sphere, magnified at the middle and squeezed toward the rim, by _Intensity 0..1; 0 leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Intensity = 0            ; 0 flat, 1 a full sphere
@property float _Radius = 0.3             ; ball radius, fraction of the shorter side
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
    vec2 size = _OutputSize.xy;
    float unit = min(size.x, size.y);
    vec2 d = (toTopLeft(uv) - _Center.xy) * size / unit;
    float rad = max(_Radius, 1.0e-4);
    float rn = length(d) / rad;
    if (rn >= 1.0 || rn <= 0.0) { fragColor = img(uv); return; }
    // On a sphere the point at angle asin(rn) from the axis shows the source at that arc length.
    float ball = asin(rn) / (0.5 * PI);
    float f = mix(1.0, ball / rn, clamp(_Intensity, 0.0, 1.0));
    vec2 p = _Center.xy + d * f * unit / size;
    fragColor = img(toTopLeft(p));
}
