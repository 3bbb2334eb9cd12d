@shader Orvale/Effect_137_stripe
@describe Stripes: _Count stripes of _Color across the frame at _Angle degrees, each _Width of its period wide, moved along by _Phase (one period per 1), drawn over the image with _Opacity.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property color _Color = (0,0,0,1)        ; stripe colour
@property float _Count = 10               ; stripes across the longer side
@property float _Width = 0.5              ; stripe share of each period, 0..1
@property float _Angle = 0                ; 0 vertical stripes, degrees clockwise
@property float _Phase = 0                ; shift, periods
@property float _Opacity = 1              ; 0..1

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
// Plan geometry (rectangles, positions, offsets) is in normalised units with the origin at the top-left.
vec2 toTopLeft(vec2 p) { return vec2(p.x, 1.0 - p.y); }
bool inside01(vec2 p) { return p.x >= 0.0 && p.x <= 1.0 && p.y >= 0.0 && p.y <= 1.0; }
// Straight-alpha "over" of a colour with coverage a onto c.
vec4 over(vec4 c, vec3 rgb, float a) {
    float oa = a + c.a * (1.0 - a);
    vec3 co = oa > 0.0 ? (a * rgb + c.a * (1.0 - a) * c.rgb) / oa : vec3(0.0);
    return vec4(co, oa);
}
@pass
void main() {
    vec4 c = img(uv);
    vec2 q = (toTopLeft(uv) - 0.5) * _OutputSize.xy / max(_OutputSize.x, _OutputSize.y);
    float a = radians(_Angle);
    float s = dot(q, vec2(cos(a), sin(a))) * _Count + _Phase;
    float aa = max(fwidth(s), 1.0e-4);
    float f = fract(s);
    float w = clamp(_Width, 0.0, 1.0);
    float inStripe = clamp(min(f, w - f) / aa + 0.5, 0.0, 1.0) * step(1.0e-4, w);
    fragColor = over(c, _Color.rgb, inStripe * _Color.a * clamp(_Opacity, 0.0, 1.0));
}
