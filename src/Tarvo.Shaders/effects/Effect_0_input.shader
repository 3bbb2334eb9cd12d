@shader Orvale/Effect_0_input
@describe Draws the texture "_InputTex" (for example a host frame) stretched over the frame; with nothing bound there it passes its input through.
@property tex _MainTex                    ; the effect's input
@property tex _InputTex = clear           ; the picture to draw

@pass
void main() {
    fragColor = _InputTex_TexelSize.z * _InputTex_TexelSize.w > 1.0 ? texture(_InputTex, uv) : texture(_MainTex, uv);
}
