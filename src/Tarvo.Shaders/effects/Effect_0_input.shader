@shader Orvale/Effect_0_input
@describe Draws the texture "_InputTex" (for example a host frame) stretched over the frame; with nothing bound there it passes its input through.
@property tex _MainTex                    ; the effect's input
@property tex _InputTex = clear           ; the picture to draw

@pass
void main() {
    fragColor = texBound(_InputTex_TexelSize) ? texture(_InputTex, uv) : texture(_MainTex, uv);
}
