@shader Orvale/Effect_141_psdisplace
@describe Displace map: red of "_InputTex" moves the image horizontally and green vertically, each by up to _Scale pixels (level 128 stays, lighter reads from the right and below); _Wrap 1 wraps around the edges. No map or _Scale 0 leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property tex _InputTex = clear           ; the displacement map
@property vec4 _Scale = (0,0,0,0)         ; x, y: largest shift, pixels
@property float _Wrap = 0                 ; 1 wraps around, 0 repeats the edge

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
@pass
void main() {
    if (_InputTex_TexelSize.z * _InputTex_TexelSize.w <= 1.0) { fragColor = img(uv); return; }
    vec2 m = clamp((texture(_InputTex, uv).rg * 255.0 - 128.0) / 127.0, -1.0, 1.0);
    vec2 shift = m * _Scale.xy * imgTexel().xy;
    vec2 p = uv + vec2(shift.x, -shift.y);
    if (_Wrap >= 0.5) p = fract(p);
    fragColor = img(p);
}
