@shader Orvale/Effect_95_noisevalue
@describe Value noise pattern (smoothly interpolated random values), _Scale cells across, evolving with _Time, coloured from _Color0 to _Color1 and mixed over the image by _Opacity.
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
float h3(vec3 c) { return hash12(c.xy + c.z * 17.31); }
float noise(vec2 q, float t) {
    vec3 p = vec3(q, t);
    vec3 i = floor(p);
    vec3 f = fract(p);
    f = f * f * (3.0 - 2.0 * f);
    float a = mix(mix(h3(i), h3(i + vec3(1.0, 0.0, 0.0)), f.x), mix(h3(i + vec3(0.0, 1.0, 0.0)), h3(i + vec3(1.0, 1.0, 0.0)), f.x), f.y);
    float b = mix(mix(h3(i + vec3(0.0, 0.0, 1.0)), h3(i + vec3(1.0, 0.0, 1.0)), f.x), mix(h3(i + vec3(0.0, 1.0, 1.0)), h3(i + vec3(1.0, 1.0, 1.0)), f.x), f.y);
    return mix(a, b, f.z);
}
@pass
void main() {
    float aspect = _OutputSize.x / max(_OutputSize.y, 1.0);
    vec2 p = vec2(uv.x * aspect, 1.0 - uv.y) * _Scale + _Offset.xy;
    float n = clamp(noise(p, _Time), 0.0, 1.0);
    fragColor = mix(img(uv), mix(_Color0, _Color1, n), clamp(_Opacity, 0.0, 1.0));
}
