@shader Orvale/Effect_2017_light_z_hsl
@describe HSL adjustment: turns the hue by _Hue degrees, scales the saturation by 1 + _Saturation, and moves the lightness toward white (_Lightness above 0) or black (below 0); all 0 leave the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Hue = 0                  ; hue turn, degrees
@property float _Saturation = 0           ; -1..1
@property float _Lightness = 0            ; -1..1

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
    if (_Hue == 0.0 && _Saturation == 0.0 && _Lightness == 0.0) { fragColor = c; return; }
    vec3 h = rgb2hsl(c.rgb);
    h.x = fract(h.x + _Hue / 360.0);
    h.y = clamp(h.y * (1.0 + _Saturation), 0.0, 1.0);
    float l = clamp(_Lightness, -1.0, 1.0);
    h.z = l >= 0.0 ? h.z + (1.0 - h.z) * l : h.z * (1.0 + l);
    fragColor = vec4(hsl2rgb(h), c.a);
}
