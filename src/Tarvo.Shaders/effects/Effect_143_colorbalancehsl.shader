@shader Orvale/Effect_143_colorbalancehsl
@describe Colour balance: shifts shadows, midtones and highlights toward red (x above 0) or cyan, green (y) or magenta, blue (z) or yellow, by _Shadows, _Midtones and _Highlights (-1..1 each); with _PreserveLuminosity 1 every pixel keeps its HSL lightness. All 0 leave the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property vec4 _Shadows = (0,0,0,0)       ; x cyan-red, y magenta-green, z yellow-blue, -1..1
@property vec4 _Midtones = (0,0,0,0)      ; as _Shadows, for the midtones
@property vec4 _Highlights = (0,0,0,0)    ; as _Shadows, for the highlights
@property float _PreserveLuminosity = 1   ; 1 keeps the lightness

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
vec3 rgb2hsl(vec3 c) {
    float mx = max(c.r, max(c.g, c.b));
    float mn = min(c.r, min(c.g, c.b));
    float l = 0.5 * (mx + mn);
    float d = mx - mn;
    if (d < 1.0e-6) return vec3(0.0, 0.0, l);
    float s = l > 0.5 ? d / (2.0 - mx - mn) : d / (mx + mn);
    float h = mx == c.r ? (c.g - c.b) / d + (c.g < c.b ? 6.0 : 0.0) : (mx == c.g ? (c.b - c.r) / d + 2.0 : (c.r - c.g) / d + 4.0);
    return vec3(h / 6.0, s, l);
}
float hue2rgb(float p, float q, float t) {
    t = fract(t);
    if (t < 1.0 / 6.0) return p + (q - p) * 6.0 * t;
    if (t < 0.5) return q;
    if (t < 2.0 / 3.0) return p + (q - p) * (2.0 / 3.0 - t) * 6.0;
    return p;
}
vec3 hsl2rgb(vec3 h) {
    if (h.y <= 0.0) return vec3(h.z);
    float q = h.z < 0.5 ? h.z * (1.0 + h.y) : h.z + h.y - h.z * h.y;
    float p = 2.0 * h.z - q;
    return vec3(hue2rgb(p, q, h.x + 1.0 / 3.0), hue2rgb(p, q, h.x), hue2rgb(p, q, h.x - 1.0 / 3.0));
}
@pass
void main() {
    vec4 c = img(uv);
    vec3 hsl = rgb2hsl(c.rgb);
    float ws = 1.0 - smoothstep(0.0, 0.5, hsl.z);
    float wh = smoothstep(0.5, 1.0, hsl.z);
    float wm = 1.0 - ws - wh;
    vec3 shift = _Shadows.xyz * ws + _Midtones.xyz * wm + _Highlights.xyz * wh;
    vec3 rgb = clamp(c.rgb + shift * 0.5, 0.0, 1.0);
    if (_PreserveLuminosity >= 0.5) {
        vec3 n = rgb2hsl(rgb);
        rgb = hsl2rgb(vec3(n.x, n.y, hsl.z));
    }
    fragColor = vec4(rgb, c.a);
}
