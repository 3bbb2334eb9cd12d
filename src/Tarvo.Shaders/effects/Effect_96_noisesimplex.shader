@shader Orvale/Effect_96_noisesimplex
@describe Simplex noise pattern (2D, triangular lattice) whose gradients turn with _Time, _Scale cells across, coloured from _Color0 to _Color1 and mixed over the image by _Opacity.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Scale = 8                ; noise cells across the width
@property vec4 _Offset = (0,0,0,0)        ; x, y: pan of the pattern, in cells
@property float _Time = 0                 ; evolves the pattern; animate it
@property color _Color0 = (0,0,0,1)       ; colour of noise value 0
@property color _Color1 = (1,1,1,1)       ; colour of noise value 1
@property float _Opacity = 1              ; mix of the noise over the image, 0 unchanged

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
// Contribution of one lattice corner: (0.5 - r^2)^4 times the gradient's dot product.
float contribution(vec2 cellCorner, vec2 x, float t) {
    float k = 0.5 - dot(x, x);
    if (k <= 0.0) return 0.0;
    float a = 2.0 * PI * hash12(cellCorner) + t;
    k *= k;
    return k * k * dot(vec2(cos(a), sin(a)), x);
}
float noise(vec2 p, float t) {
    const float F2 = 0.36602540378;   // (sqrt(3) - 1) / 2
    const float G2 = 0.21132486540;   // (3 - sqrt(3)) / 6
    vec2 s = floor(p + (p.x + p.y) * F2);
    vec2 x0 = p - s + (s.x + s.y) * G2;
    vec2 o = x0.x > x0.y ? vec2(1.0, 0.0) : vec2(0.0, 1.0);
    vec2 x1 = x0 - o + G2;
    vec2 x2 = x0 - 1.0 + 2.0 * G2;
    float n = contribution(s, x0, t) + contribution(s + o, x1, t) + contribution(s + vec2(1.0), x2, t);
    return 0.5 + 35.0 * n;
}
@pass
void main() {
    float aspect = _OutputSize.x / max(_OutputSize.y, 1.0);
    vec2 p = vec2(uv.x * aspect, 1.0 - uv.y) * _Scale + _Offset.xy;
    float n = clamp(noise(p, _Time), 0.0, 1.0);
    fragColor = mix(img(uv), mix(_Color0, _Color1, n), clamp(_Opacity, 0.0, 1.0));
}
