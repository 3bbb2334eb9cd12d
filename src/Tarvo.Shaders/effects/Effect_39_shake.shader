@shader Orvale/Effect_39_shake
@describe Camera shake: the image jumps by a random offset of up to _Intensity (normalised) _Speed times per second of _Time; _Intensity 0 leaves it unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Intensity = 0            ; largest offset in normalised units
@property float _Time = 0                 ; time in seconds; animate it
@property float _Speed = 25               ; new offsets per second

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }

@pass
void main() {
    float t = floor(_Time * _Speed);
    vec2 o = (vec2(hash12(vec2(t, 1.7)), hash12(vec2(t, 9.3))) - 0.5) * 2.0 * _Intensity;
    fragColor = img(clamp(uv + o, 0.0, 1.0));
}
