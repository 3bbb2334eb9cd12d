@shader Orvale/Effect_42_screen_water_drop
@describe Water drops on the screen: round drops, about _Density across the width, refract the image by _Intensity and catch a highlight; they slide down with _Time. _Intensity 0 leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Intensity = 0            ; refraction strength, 0..1
@property float _Density = 8              ; drop cells across the width
@property float _Time = 0                 ; time in seconds; animate it

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
vec2 hash22(vec2 p) { return vec2(hash12(p), hash12(p + 19.19)); }
@pass
void main() {
    vec4 base = img(uv);
    float aspect = _OutputSize.x / max(_OutputSize.y, 1.0);
    vec2 g = vec2(uv.x * aspect, uv.y) * max(_Density, 1.0);
    vec2 cell = floor(g);
    vec2 h = hash22(cell);
    float speed = 0.05 + 0.1 * h.y;
    vec2 centre = vec2(0.25 + 0.5 * h.x, fract(0.75 - 0.5 * h.y - _Time * speed) );
    float radius = 0.15 + 0.2 * hash12(cell + 7.7);
    vec2 d = (g - cell) - centre;
    float k = length(d) / radius;
    if (k >= 1.0 || _Intensity <= 0.0) { fragColor = base; return; }
    // A lens: the image seen through the drop is offset and flipped toward the rim.
    vec2 n = d / radius;
    float lens = sqrt(1.0 - k * k);
    vec2 offset = -n * (1.0 - lens) * 0.08 * _Intensity;
    vec4 c = img(clamp(uv + offset, 0.0, 1.0));
    float light = pow(max(0.0, dot(normalize(vec3(n, lens)), normalize(vec3(-0.4, 0.5, 1.0)))), 24.0);
    c.rgb = mix(c.rgb, vec3(1.0), light * 0.6 * _Intensity);
    fragColor = mix(base, c, 1.0 - smoothstep(0.85, 1.0, k));
}
