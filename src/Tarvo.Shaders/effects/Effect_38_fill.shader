@shader Orvale/Effect_38_fill
@describe Places the image into the rectangle _CoreRect (x, y, width, height; normalised, top-left origin) of the frame, stretched to fill it; transparent outside.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property vec4 _CoreRect = (0,0,1,1)      ; x, y, width, height of the placed image
@define SAME _InputMainTex is output-size
@define LEFT _CoreRect.x == 0
@define TOP _CoreRect.y == 0
@define WIDE _CoreRect.z == 1
@define TALL _CoreRect.w == 1
@define WHOLEFRAME SAME && LEFT && TOP && WIDE && TALL

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
// Plan geometry (rectangles, positions, offsets) is in normalised units with the origin at the top-left.
vec2 toTopLeft(vec2 p) { return vec2(p.x, 1.0 - p.y); }
bool inside01(vec2 p) { return p.x >= 0.0 && p.x <= 1.0 && p.y >= 0.0 && p.y <= 1.0; }
// The whole frame from an image of its size: every pixel is its own texel, a copy.
@pass whole
@when WHOLEFRAME
@copy _InputMainTex
void main() { fragColor = texelHere(_InputMainTex); }

@pass placed
@when !WHOLEFRAME
@covers _CoreRect
void main() {
    vec2 p = (toTopLeft(uv) - _CoreRect.xy) / max(_CoreRect.zw, vec2(1.0e-6));
    bool ok = _CoreRect.z > 0.0 && _CoreRect.w > 0.0 && inside01(p);
    fragColor = ok ? img(toTopLeft(p)) : vec4(0.0);
}
