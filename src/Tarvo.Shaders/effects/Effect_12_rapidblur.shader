@shader Orvale/Effect_12_rapidblur
@describe Rapid blur: a blur at a down-sampled size, repeated over rounds, with one amount for all channels or one per channel; its effect class drives passes 0 and 1 (for now both pass the image through).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = clear       ; the image to work on; when nothing is bound here the input is used
@property vec4 _ColorValue = (0,0,0,0)    ; x: amount for all channels; when x <= 0, y, z, w are the amounts of red, green, blue
@property int _BlurType = 3               ; bit 2: pass 0 each round, bit 1: pass 1 each round
@property int _BlurValue = 0              ; one more than the number of blur rounds
@property float _Strength = 0             ; multiplier of every amount
@property int _DownSampleSize = 0         ; working size is the frame divided by 2 to this power
@property float _DownSampleValue = 0      ; amount for all channels, set by the effect
@property float _DownSampleValueR = 0     ; red amount, set by the effect
@property float _DownSampleValueG = 0     ; green amount, set by the effect
@property float _DownSampleValueB = 0     ; blue amount, set by the effect

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
bool mainBound() { return _InputMainTex_TexelSize.z * _InputMainTex_TexelSize.w > 1.0; }
vec4 img(vec2 p) { return mainBound() ? texture(_InputMainTex, p) : texture(_MainTex, p); }
vec4 imgTexel() { return mainBound() ? _InputMainTex_TexelSize : _MainTex_TexelSize; }
@pass
void main() { fragColor = img(uv); }
@pass
void main() { fragColor = img(uv); }
