@shader Orvale/Effect_135_directionblur
@describe Direction blur of "_InputMainTex" along the angle _Direction (degrees) over _Radius pixels: the effect class turns the picture with effect 122, blurs it horizontally with effect 132 and turns it back; this material only holds the values (its pass copies the image).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Direction = 0            ; blur angle, degrees
@property float _Radius = 0               ; blur radius, pixels

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
@pass
void main() { fragColor = img(uv); }
