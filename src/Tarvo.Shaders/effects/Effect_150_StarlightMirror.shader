@shader Orvale/Effect_150_StarlightMirror
@describe Starlight: picks highlight points of a small analysis image (_PointMode 0..5, prepared from "_JiSuanInputTex" by _ZaseMode 0..3) and stamps the star sprite "_StarLInputTex" on them over "_InputMainTex". The pass itself copies the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = clear       ; the image to work on; when nothing is bound here the input is used
@property int _PointMode = 0              ; 0 thinned, 1 brightest, 2 isolated, 3 isolated with afterglow, 4 corners, 5 corner buckets
@property int _ZaseMode = 0               ; 0 grey high-pass, 1 edges, 2 difference of blurs, 3 grey
@property int _MaxPointCount = 50         ; most points per draw
@property int _ParamValue = 0             ; corner threshold of point mode 4
@property int _BlendMode = 0              ; pass of the star stamping
@property float _152_SizeWB = 1           ; star size
@property tex _JiSuanInputTex = clear     ; source picture of the analysis
@property tex _InputTex = clear           ; analysis image
@property tex _StarLInputTex = clear      ; star sprite

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
bool mainBound() { return _InputMainTex_TexelSize.z * _InputMainTex_TexelSize.w > 1.0; }
vec4 img(vec2 p) { return mainBound() ? texture(_InputMainTex, p) : texture(_MainTex, p); }
vec4 imgTexel() { return mainBound() ? _InputMainTex_TexelSize : _MainTex_TexelSize; }
@pass
void main() { fragColor = img(uv); }
