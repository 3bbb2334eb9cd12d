@shader Orvale/Effect_92_clipInput
@describe Crops the image to the rectangle _RealRect (x, y, width, height; normalised, top-left origin) and stretches it over the frame.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property vec4 _RealRect = (0,0,1,1)      ; x, y, width, height of the kept part of the image
@define SAME _InputMainTex is output-size
@define LEFT _RealRect.x == 0
@define TOP _RealRect.y == 0
@define WIDE _RealRect.z == 1
@define TALL _RealRect.w == 1
@define WHOLE SAME && LEFT && TOP && WIDE && TALL

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
// Plan geometry (rectangles, positions, offsets) is in normalised units with the origin at the top-left.
vec2 toTopLeft(vec2 p) { return vec2(p.x, 1.0 - p.y); }
bool inside01(vec2 p) { return p.x >= 0.0 && p.x <= 1.0 && p.y >= 0.0 && p.y <= 1.0; }
// All of an image of the target's size: a copy.
@pass whole
@when WHOLE
@copy _InputMainTex
void main() { fragColor = texelHere(_InputMainTex); }

@pass cropped
@when !WHOLE
void main() {
    vec2 p = _RealRect.xy + toTopLeft(uv) * _RealRect.zw;
    fragColor = img(toTopLeft(p));
}
