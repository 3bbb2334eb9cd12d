@shader Orvale/Effect_70_transformBlur
@describe Zoom blur toward _Center: 16 taps along the way to the centre, over the fraction _Intensity of the distance (0 leaves the image unchanged).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Intensity = 0            ; blur length as a fraction of the distance to the centre, 0..1
@property vec4 _Center = (0.5,0.5,0,0)    ; x, y: centre, top-left origin
@define ZERO _Intensity == 0

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
// Plan geometry (rectangles, positions, offsets) is in normalised units with the origin at the top-left.
vec2 toTopLeft(vec2 p) { return vec2(p.x, 1.0 - p.y); }

@pass unchanged
@when ZERO
@copy _InputMainTex
void main() { fragColor = img(uv); }

@pass blur
@when !ZERO
void main() {
    vec2 c = toTopLeft(_Center.xy);
    vec4 acc = vec4(0.0);
    for (int i = 0; i < 16; i++) {
        vec4 s = img(mix(uv, c, _Intensity * float(i) / 15.0));
        acc += vec4(s.rgb * s.a, s.a);
    }
    fragColor = unpremultiply(acc / 16.0);
}
