@shader Orvale/Effect_14_rgb_misc
@describe Per-channel gain and offset: channel x _Scale + _Offset for red, green, blue and alpha.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property vec4 _Scale = (1,1,1,1)         ; gain of red, green, blue, alpha
@property vec4 _Offset = (0,0,0,0)        ; added to red, green, blue, alpha

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }

@pass
void main() {
    fragColor = clamp(img(uv) * _Scale + _Offset, 0.0, 1.0);
}
