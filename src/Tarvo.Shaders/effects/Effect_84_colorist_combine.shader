@shader Orvale/Effect_84_colorist_combine
@describe Combined colourist: brightness, highlight, shadow, tonal and colour temperature in one pass with shared curve and lookup textures (for now the image passes through).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = clear       ; the image to work on; when nothing is bound here the input is used
@property float vex9_brightness = 0       ; brightness value
@property float vex9_highlight = 0        ; highlight value
@property float vex9_shadow = 0           ; shadow value
@property float vex9_tonal = 0            ; tonal value
@property float vex9_colorTemperature = 0 ; colour temperature value
@property tex vex9_brightness_CurveMinLightTex = clear ; 256 x 1 curve for darkening
@property tex vex9_brightness_CurveMaxLightTex = clear ; 256 x 1 curve for brightening
@property tex vex9_highlight_LutTex = clear ; highlight lookup image
@property tex vex9_shadow_LutTex = clear  ; shadow lookup image
@property tex vex9_tonal_LutTex = clear   ; tonal lookup image
@property tex vex9_colorTemperature_LutTex = clear ; colour temperature lookup image

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
bool mainBound() { return _InputMainTex_TexelSize.z * _InputMainTex_TexelSize.w > 1.0; }
vec4 img(vec2 p) { return mainBound() ? texture(_InputMainTex, p) : texture(_MainTex, p); }
vec4 imgTexel() { return mainBound() ? _InputMainTex_TexelSize : _MainTex_TexelSize; }
@pass
void main() { fragColor = img(uv); }
