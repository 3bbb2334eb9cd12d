@shader Orvale/Effect_139_glass1
@describe Frosted glass: "_InputMainTex" (blurred by the effect class over 24 x _Scale pixels) seen through a grainy pane that scatters every pixel by up to _Frost x _Scale pixels; _Scale 0 leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Scale = 0                ; 0..1, blur radius 0..24 pixels and strength of the grain
@property float _Frost = 3                ; scatter of the grain at _Scale 1, pixels
@property float _Grain = 2                ; size of one grain, pixels

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
@pass
void main() {
    vec2 cell = floor(uv * _OutputSize.xy / max(_Grain, 1.0));
    vec2 n = vec2(hash12(cell), hash12(cell + 17.31)) - 0.5;
    fragColor = img(uv + n * 2.0 * _Frost * _Scale * imgTexel().xy);
}
