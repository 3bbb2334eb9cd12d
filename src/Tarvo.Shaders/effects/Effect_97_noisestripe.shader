@shader Orvale/Effect_97_noisestripe
@describe Stripe noise: bands across _Angle, _Scale bands per width, each a random level that changes at every whole step of _Time, coloured from _Color0 to _Color1 and mixed over the image by _Opacity.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Scale = 8                ; noise cells across the width
@property vec4 _Offset = (0,0,0,0)        ; x, y: pan of the pattern, in cells
@property float _Time = 0                 ; evolves the pattern; animate it
@property color _Color0 = (0,0,0,1)       ; colour of noise value 0
@property color _Color1 = (1,1,1,1)       ; colour of noise value 1
@property float _Opacity = 1              ; mix of the noise over the image, 0 unchanged
@property float _Angle = 0                ; band direction in degrees, 0 horizontal bands

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
float noise(vec2 p, float t) {
    float a = radians(_Angle);
    float x = dot(p, vec2(-sin(a), cos(a)));
    return hash12(vec2(floor(x), floor(t)));
}
@pass
void main() {
    float aspect = _OutputSize.x / max(_OutputSize.y, 1.0);
    vec2 p = vec2(uv.x * aspect, 1.0 - uv.y) * _Scale + _Offset.xy;
    float n = clamp(noise(p, _Time), 0.0, 1.0);
    fragColor = mix(img(uv), mix(_Color0, _Color1, n), clamp(_Opacity, 0.0, 1.0));
}
