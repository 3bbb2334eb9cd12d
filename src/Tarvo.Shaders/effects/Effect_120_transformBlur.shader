@shader Orvale/Effect_120_transformBlur
@describe Spin blur: the image turned by _Angle degrees (clockwise) around _Center, with a motion trail over the last _Intensity of the turn; _Angle 0 leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Angle = 0                ; rotation, degrees clockwise
@property vec4 _Center = (0.5,0.5,0,0)    ; x, y: centre, top-left origin
@property float _Intensity = 0.5          ; trail length as a fraction of the turn, 0..1

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
// Plan geometry (rectangles, positions, offsets) is in normalised units with the origin at the top-left.
vec2 toTopLeft(vec2 p) { return vec2(p.x, 1.0 - p.y); }
bool inside01(vec2 p) { return p.x >= 0.0 && p.x <= 1.0 && p.y >= 0.0 && p.y <= 1.0; }
// The transform at t of its path: moved by t x offset, turned by t x angle (degrees, clockwise) and
// scaled by scale^t around the centre; returns where the output point q (top-left units) reads from.
vec2 sourceAt(vec2 q, float t, vec2 offset, float angle, vec2 scale, vec2 centre) {
    vec2 size = _OutputSize.xy;
    float a = radians(angle * t);
    vec2 sa = max(abs(scale), vec2(1.0e-4));
    vec2 s = sign(scale + vec2(1.0e-9)) * pow(sa, vec2(t));
    vec2 d = (q - centre - offset * t) * size;
    vec2 r = vec2(cos(a) * d.x + sin(a) * d.y, -sin(a) * d.x + cos(a) * d.y);
    return r / s / size + centre;
}
// 16 samples over the last _Intensity of the path, premultiplied; outside the image is transparent.
vec4 trail(vec2 offset, float angle, vec2 scale, vec2 centre) {
    vec2 q = toTopLeft(uv);
    vec4 acc = vec4(0.0);
    for (int i = 0; i < 16; i++) {
        vec2 p = sourceAt(q, 1.0 - clamp(_Intensity, 0.0, 1.0) * float(i) / 15.0, offset, angle, scale, centre);
        vec4 s = inside01(p) ? img(toTopLeft(p)) : vec4(0.0);
        acc += vec4(s.rgb * s.a, s.a);
    }
    return unpremultiply(acc / 16.0);
}
@pass
void main() { fragColor = trail(vec2(0.0), _Angle, vec2(1.0), _Center.xy); }
