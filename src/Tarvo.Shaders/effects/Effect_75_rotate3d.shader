@shader Orvale/Effect_75_rotate3d
@describe 3D rotation: the image as a card turned by _Angle (x, y, z degrees) about its centre, seen through a camera of vertical field of view _Fov degrees, scaled by _Scale and moved by _Offset (uv); what the card leaves uncovered stays transparent (the effect clears the target first). All 0 with _Scale 1 leave the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property vec4 _Angle = (0,0,0,0)         ; x, y, z: rotation in degrees
@property vec4 _Scale = (1,1,0,0)         ; x, y: size of the card
@property vec4 _Offset = (0,0,0,0)        ; x, y: shift of the card, uv
@property float _Fov = 45                 ; vertical field of view, degrees

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
mat3 rotation(vec3 a) {
    vec3 r = radians(a);
    float cx = cos(r.x), sx = sin(r.x), cy = cos(r.y), sy = sin(r.y), cz = cos(r.z), sz = sin(r.z);
    mat3 mx = mat3(1.0, 0.0, 0.0, 0.0, cx, sx, 0.0, -sx, cx);
    mat3 my = mat3(cy, 0.0, -sy, 0.0, 1.0, 0.0, sy, 0.0, cy);
    mat3 mz = mat3(cz, sz, 0.0, -sz, cz, 0.0, 0.0, 0.0, 1.0);
    return mz * my * mx;
}
@pass
void main() {
    float aspect = _OutputSize.x / max(_OutputSize.y, 1.0);
    // The card spans x in [-aspect, aspect], y in [-1, 1] at the distance where it fills the frame.
    float dist = 1.0 / tan(radians(clamp(_Fov, 1.0, 170.0)) * 0.5);
    vec2 p = (uv - 0.5 - _Offset.xy) * 2.0 * vec2(aspect, 1.0);
    vec3 ray = normalize(vec3(p, -dist));
    mat3 r = rotation(_Angle.xyz);
    vec3 n = r * vec3(0.0, 0.0, 1.0);
    vec3 centre = vec3(0.0, 0.0, -dist);
    float denom = dot(ray, n);
    if (abs(denom) < 1.0e-5) discard;
    float t = dot(centre, n) / denom;
    if (t <= 0.0) discard;
    // Back into the card's own plane.
    vec3 local = transpose(r) * (ray * t - centre);
    vec2 s = vec2(abs(_Scale.x) < 1.0e-5 ? 1.0e-5 : _Scale.x, abs(_Scale.y) < 1.0e-5 ? 1.0e-5 : _Scale.y);
    vec2 q = local.xy / (vec2(aspect, 1.0) * s) * 0.5 + 0.5;
    if (q.x < 0.0 || q.x > 1.0 || q.y < 0.0 || q.y > 1.0) discard;
    fragColor = img(q);
}
