@shader Orvale/Effect_82_wave2
@describe Ripple: circular waves around _Center push the image outward and back by _Amplitude x sin(2 pi (_Frequency x distance - _Phase)); _Amplitude 0 leaves it unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Amplitude = 0            ; displacement in normalised units
@property float _Frequency = 8            ; rings per unit of distance
@property float _Phase = 0                ; phase in cycles; animate it to move the rings outward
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
    float aspect = _OutputSize.x / max(_OutputSize.y, 1.0);
    vec2 d = (uv - toTopLeft(_Center.xy)) * vec2(aspect, 1.0);
    float r = length(d);
    vec2 dir = r > 0.0 ? d / r : vec2(0.0);
    vec2 o = dir * _Amplitude * sin(2.0 * PI * (_Frequency * r - _Phase));
    fragColor = img(clamp(uv + o / vec2(aspect, 1.0), 0.0, 1.0));
}
