@shader Orvale/Effect_51_cutMask
@describe Hard cut by a mask: keeps the image where the mask "_MaskTex" (luminance x alpha) exceeds _Threshold and clears it elsewhere (_Invert 1 swaps the two).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property tex _MaskTex = white            ; the mask
@property float _Threshold = 0.5          ; mask level that keeps the image
@property float _Invert = 0               ; 1 keeps the image where the mask is low

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }

@pass
void main() {
    vec4 m = texture(_MaskTex, uv);
    bool keep = luminance(m.rgb) * m.a > _Threshold;
    if (_Invert >= 0.5) keep = !keep;
    fragColor = keep ? img(uv) : vec4(0.0);
}
