@shader Orvale/Effect_124_transformBlur
@describe Transform with motion blur: the image moved by _Offset, turned by _Angle degrees and scaled by _Scale around _Center, with a motion trail over the last _Intensity of the way from the untransformed image; the identity transform leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property vec4 _Offset = (0,0,0,0)        ; x, y: shift, normalised, y downward
@property float _Angle = 0                ; rotation, degrees clockwise
@property vec4 _Scale = (1,1,0,0)         ; x, y: scale
@property vec4 _Center = (0.5,0.5,0,0)    ; x, y: centre, top-left origin
@property float _Intensity = 0.5          ; trail length as a fraction of the way, 0..1
@define OX _Offset.x == 0
@define OY _Offset.y == 0
@define TURN _Angle != 0
@define SX _Scale.x == 1
@define SY _Scale.y == 1
@define STILL OX && OY && !TURN && SX && SY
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
void main() { fragColor = motionTrail(_InputMainTex, ONE == 1 ? 1 : 16, _Offset.xy, _Angle, _Scale.xy, _Center.xy, _Intensity); }
