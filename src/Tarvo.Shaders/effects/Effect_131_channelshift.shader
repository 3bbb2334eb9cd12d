@shader Orvale/Effect_131_channelshift
@describe Channel shift: moves the red, green and blue channels by _OffsetR, _OffsetG and _OffsetB (normalised, y downward); all 0 leave the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property vec4 _OffsetR = (0,0,0,0)       ; x, y: shift of red
@property vec4 _OffsetG = (0,0,0,0)       ; x, y: shift of green
@property vec4 _OffsetB = (0,0,0,0)       ; x, y: shift of blue

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
@pass
void main() {
    vec4 r = img(uv - vec2(_OffsetR.x, -_OffsetR.y));
    vec4 g = img(uv - vec2(_OffsetG.x, -_OffsetG.y));
    vec4 b = img(uv - vec2(_OffsetB.x, -_OffsetB.y));
    fragColor = vec4(r.r, g.g, b.b, max(g.a, max(r.a, b.a)));
}
