@shader Orvale/Effect_43_lut64BGR
@describe 64-level colour lookup like Effect_33_lut64 with a table whose texels hold blue, green, red in their red, green, blue channels (same 8 x 8 tile layout of 512 x 512), mixed by _Intensity; without a table the image is unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = clear       ; the image to work on; when nothing is bound here the input is used
@property tex _LutTex = clear             ; the 512 x 512 lookup table, channels in blue, green, red order
@property float _Intensity = 1            ; mix of the looked-up colour, 0 unchanged

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
bool mainBound() { return _InputMainTex_TexelSize.z * _InputMainTex_TexelSize.w > 1.0; }
vec4 img(vec2 p) { return mainBound() ? texture(_InputMainTex, p) : texture(_MainTex, p); }
vec4 imgTexel() { return mainBound() ? _InputMainTex_TexelSize : _MainTex_TexelSize; }
// Lookup table layout: a 512 x 512 image of 8 x 8 tiles of 64 x 64 texels. Blue level k (0..63)
// is the tile in column k % 8 and row k / 8 counted from the top; inside a tile red grows to the
// right and green grows downward. Two neighbouring blue tiles are read and mixed.
vec3 lutTexel(vec3 c) {
    float b = clamp(c.b, 0.0, 1.0) * 63.0;
    float k0 = floor(b);
    float k1 = min(k0 + 1.0, 63.0);
    vec2 rg = clamp(c.rg, 0.0, 1.0) * 63.0 + 0.5;
    vec2 t0 = vec2(mod(k0, 8.0), floor(k0 / 8.0)) * 64.0 + rg;
    vec2 t1 = vec2(mod(k1, 8.0), floor(k1 / 8.0)) * 64.0 + rg;
    vec3 a = texture(_LutTex, vec2(t0.x / 512.0, 1.0 - t0.y / 512.0)).rgb;
    vec3 d = texture(_LutTex, vec2(t1.x / 512.0, 1.0 - t1.y / 512.0)).rgb;
    return mix(a, d, b - k0);
}
@pass
void main() {
    vec4 c = img(uv);
    if (_LutTex_TexelSize.z < 2.0) { fragColor = c; return; }
    fragColor = vec4(mix(c.rgb, lutTexel(c.rgb).bgr, _Intensity), c.a);
}
