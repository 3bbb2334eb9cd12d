@shader Orvale/Effect_117_transformBlur
@describe Moving blur: the image moved by _Offset, with a motion trail over the last _Intensity of the move; _Offset 0 leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property vec4 _Offset = (0,0,0,0)        ; x, y: shift, normalised, y downward
@property float _Intensity = 0.5          ; trail length as a fraction of the move, 0..1
@define OX _Offset.x == 0
@define OY _Offset.y == 0
@define STILL OX && OY
// Without a trail every sample is the last one.
@define ONE _Intensity <= 0

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }

// The identity transform leaves the image as it is.
@pass unchanged
@when STILL
@copy _InputMainTex
void main() { fragColor = img(uv); }

@pass trail
@when !STILL
void main() { fragColor = motionTrail(_InputMainTex, ONE == 1 ? 1 : 16, _Offset.xy, 0.0, vec2(1.0), vec2(0.5), _Intensity); }
