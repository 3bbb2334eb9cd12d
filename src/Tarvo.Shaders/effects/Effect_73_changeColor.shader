@shader Orvale/Effect_73_changeColor
@describe Recolours a shape: every pixel takes _Color and keeps the image's alpha (times _Color's alpha); colours a mask for an outline.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = clear       ; the image to work on; when nothing is bound here the input is used
@property color _Color = (1,1,1,1)        ; the new colour

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
bool mainBound() { return texBound(_InputMainTex_TexelSize); }
vec4 img(vec2 p) { return mainBound() ? texture(_InputMainTex, p) : texture(_MainTex, p); }
vec4 imgTexel() { return mainBound() ? _InputMainTex_TexelSize : _MainTex_TexelSize; }

@pass
void main() {
    vec4 c = img(uv);
    fragColor = vec4(_Color.rgb, c.a * _Color.a);
}
