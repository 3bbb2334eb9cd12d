@shader Orvale/Effect_93_noise
@describe Film grain: adds random noise of up to _Intensity to the colour, new at every value of _Time; grey grain with _Mono 1, coloured with 0. _Intensity 0 leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Intensity = 0            ; grain strength, 0..1
@property float _Time = 0                 ; seed; animate it for moving grain
@property float _Mono = 1                 ; 1 grey grain, 0 coloured grain

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }

@pass
void main() {
    vec4 c = img(uv);
    vec2 px = floor(uv * _OutputSize.xy);
    float t = fract(_Time * 0.61803) * 397.0;
    vec3 n = vec3(hash12(px + t), hash12(px + t + 41.3), hash12(px + t + 83.9)) - 0.5;
    if (_Mono >= 0.5) n = vec3(n.x);
    fragColor = vec4(clamp(c.rgb + n * 2.0 * _Intensity, 0.0, 1.0), c.a);
}
