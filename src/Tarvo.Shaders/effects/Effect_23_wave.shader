@shader Orvale/Effect_23_wave
@describe Sine wave distortion: rows (or columns with _Direction 1) shift by _Amplitude x sin(2 pi (_Frequency x position + _Phase)); _Amplitude 0 leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Amplitude = 0            ; shift in normalised units
@property float _Frequency = 4            ; waves across the image
@property float _Phase = 0                ; phase in cycles; animate it to move the wave
@property int _Direction = 0              ; 0 rows shift sideways, 1 columns shift up and down

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }

@pass
void main() {
    vec2 p = uv;
    if (_Direction == 1) p.y += _Amplitude * sin(2.0 * PI * (_Frequency * uv.x + _Phase));
    else p.x += _Amplitude * sin(2.0 * PI * (_Frequency * (1.0 - uv.y) + _Phase));
    fragColor = img(p);
}
