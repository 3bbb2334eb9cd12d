@shader Orvale/Effect_117_transformBlur
@describe Moving blur: the image moved by _Offset, with a motion trail over the last _Intensity of the move; _Offset 0 leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property vec4 _Offset = (0,0,0,0)        ; x, y: shift, normalised, y downward
@property float _Intensity = 0.5          ; trail length as a fraction of the move, 0..1
@define OX _Offset.x == 0
@define OY _Offset.y == 0
@define STILL OX && OY
// Without a trail every sample is the last one.
@define ONE _Intensity <= 0

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
// Plan geometry (rectangles, positions, offsets) is in normalised units with the origin at the top-left.
vec2 toTopLeft(vec2 p) { return vec2(p.x, 1.0 - p.y); }
bool inside01(vec2 p) { return p.x >= 0.0 && p.x <= 1.0 && p.y >= 0.0 && p.y <= 1.0; }
// 16 samples over the last _Intensity of the path, premultiplied; outside the image is transparent.
// The transform at t of its path: moved by t x offset, turned by t x angle (degrees, clockwise) and
// scaled by scale^t around the centre. Sample i reads at t = 1 - i x _Intensity / 15; since t falls
// by the same step each time, the turn and the scale of a sample follow from the previous one's by a
// fixed turn and a fixed factor, worked out once instead of a cosine, a sine and a power per sample.
vec4 trail(vec2 offset, float angle, vec2 scale, vec2 centre) {
#if ONE
    const int samples = 1;
#else
    const int samples = 16;
#endif
    vec2 size = _OutputSize.xy;
    float k = clamp(_Intensity, 0.0, 1.0) / 15.0;
    vec2 sa = max(abs(scale), vec2(1.0e-4));
    // At t = 1; pixels from the centre, divided by the scale (its sign kept) after the turn.
    vec2 d = (toTopLeft(uv) - centre - offset) * size;
    vec2 dd = offset * size * k;
    vec2 inv = sign(scale + vec2(1.0e-9)) / sa;
    vec2 grow = pow(sa, vec2(k));
    float a = radians(angle);
    vec2 rot = vec2(cos(a), sin(a));
    vec2 back = vec2(cos(a * k), sin(a * k));
    vec4 acc = vec4(0.0);
    for (int i = 0; i < samples; i++) {
        vec2 r = vec2(rot.x * d.x + rot.y * d.y, -rot.y * d.x + rot.x * d.y);
        vec2 p = r * inv / size + centre;
        vec4 s = inside01(p) ? img(toTopLeft(p)) : vec4(0.0);
        acc += vec4(s.rgb * s.a, s.a);
        d += dd;
        inv *= grow;
        rot = vec2(rot.x * back.x + rot.y * back.y, rot.y * back.x - rot.x * back.y);
    }
    return unpremultiply(acc / float(samples));
}

// The identity transform leaves the image as it is.
@pass unchanged
@when STILL
@copy _InputMainTex
void main() { fragColor = img(uv); }

@pass trail
@when !STILL
void main() { fragColor = trail(_Offset.xy, 0.0, vec2(1.0), vec2(0.5)); }
