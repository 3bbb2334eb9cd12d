@shader Orvale/Effect_73_changeColor
@describe Recolours a shape: every pixel takes _Color and keeps the image's alpha (times _Color's alpha); colours a mask for an outline.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property color _Color = (1,1,1,1)        ; the new colour

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }

@pass
void main() {
    vec4 c = img(uv);
    fragColor = vec4(_Color.rgb, c.a * _Color.a);
}
