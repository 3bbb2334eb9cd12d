@shader Orvale/Effect_144_displace
@describe Wobble: displaces the image by a smooth noise of _Scale cells across the frame, up to _Amount pixels, new at every value of _Time; _Amount 0 leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Amount = 0               ; largest shift, pixels
@property float _Scale = 8                ; noise cells across the longer side
@property float _Time = 0                 ; animate it to move the noise

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
float valueNoise(vec2 p) {
    vec2 i = floor(p);
    vec2 f = fract(p);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash12(i), hash12(i + vec2(1.0, 0.0)), f.x), mix(hash12(i + vec2(0.0, 1.0)), hash12(i + vec2(1.0, 1.0)), f.x), f.y);
}
@pass
void main() {
    vec2 q = uv * _OutputSize.xy / max(_OutputSize.x, _OutputSize.y) * _Scale;
    vec2 t = vec2(_Time * 0.37, _Time * 0.23);
    vec2 n = vec2(valueNoise(q + t), valueNoise(q + vec2(17.3, 5.9) - t)) * 2.0 - 1.0;
    fragColor = img(uv + n * _Amount * imgTexel().xy);
}
