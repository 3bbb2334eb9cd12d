@shader Orvale/Effect_13_lerpAlpha
@describe Linear mix of the image toward "_InputTex" by _Lerp, colour and alpha alike (a cross-fade, not an "over").
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property tex _InputTex = clear           ; the picture mixed in
@property float _Lerp = 0                 ; 0 the image, 1 "_InputTex"

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }

@pass
void main() {
    fragColor = mix(img(uv), texture(_InputTex, uv), clamp(_Lerp, 0.0, 1.0));
}
