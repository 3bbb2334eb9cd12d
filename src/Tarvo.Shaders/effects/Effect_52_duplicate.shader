@shader Orvale/Effect_52_duplicate
@describe Repeats the whole image _Count.x times across and _Count.y times down ((1, 1) leaves it unchanged).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property vec4 _Count = (1,1,0,0)         ; x, y: copies across and down

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }

@pass
void main() {
    vec2 n = max(floor(_Count.xy + 0.5), vec2(1.0));
    fragColor = img(fract(uv * n));
}
