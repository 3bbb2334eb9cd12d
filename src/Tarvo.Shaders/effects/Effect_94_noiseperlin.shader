@shader Orvale/Effect_94_noiseperlin
@describe Perlin (gradient) noise pattern, _Scale cells across, evolving with _Time, coloured from _Color0 to _Color1 and mixed over the image by _Opacity.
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
vec3 grad3(vec3 c) {
    float u = hash12(c.xy + c.z * 17.31);
    float v = hash12(c.yz + c.x * 9.17 + 3.1);
    float th = 2.0 * PI * u;
    float z = 2.0 * v - 1.0;
    float r = sqrt(max(0.0, 1.0 - z * z));
    return vec3(r * cos(th), r * sin(th), z);
}
float corner(vec3 i, vec3 f, vec3 o) { return dot(grad3(i + o), f - o); }
float noise(vec2 q, float t) {
    vec3 p = vec3(q, t);
    vec3 i = floor(p);
    vec3 f = fract(p);
    vec3 u = f * f * f * (f * (f * 6.0 - 15.0) + 10.0);
    float x00 = mix(corner(i, f, vec3(0.0, 0.0, 0.0)), corner(i, f, vec3(1.0, 0.0, 0.0)), u.x);
    float x10 = mix(corner(i, f, vec3(0.0, 1.0, 0.0)), corner(i, f, vec3(1.0, 1.0, 0.0)), u.x);
    float x01 = mix(corner(i, f, vec3(0.0, 0.0, 1.0)), corner(i, f, vec3(1.0, 0.0, 1.0)), u.x);
    float x11 = mix(corner(i, f, vec3(0.0, 1.0, 1.0)), corner(i, f, vec3(1.0, 1.0, 1.0)), u.x);
    float n = mix(mix(x00, x10, u.y), mix(x01, x11, u.y), u.z);
    return 0.5 + 0.7 * n;
}
@pass
void main() {
    float aspect = _OutputSize.x / max(_OutputSize.y, 1.0);
    vec2 p = vec2(uv.x * aspect, 1.0 - uv.y) * _Scale + _Offset.xy;
    float n = clamp(noise(p, _Time), 0.0, 1.0);
    fragColor = mix(img(uv), mix(_Color0, _Color1, n), clamp(_Opacity, 0.0, 1.0));
}
