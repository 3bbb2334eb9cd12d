@shader Orvale/Effect_33_lut64
@describe 64-level colour lookup: each colour is replaced by its entry in the 512 x 512 table "_LutTex" (8 x 8 tiles of 64 x 64; blue picks the tile, left to right then top to bottom; red grows to the right and green downward inside a tile), mixed by _Intensity; without a table the image is unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property tex _LutTex = clear             ; the 512 x 512 lookup table
@property float _Intensity = 1            ; mix of the looked-up colour, 0 unchanged

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
// The lookup layout of Effect_2000_lut with the 512 x 512 single table of 8 x 8 tiles of 64 x 64.
const vec4 Grid = vec4(63.0, 0.125, 8.0, 1.0 / 512.0);
vec3 lutTexel(vec3 c, vec4 grid, vec2 table) {
    float top = max(grid.x, 1.0);
    float tw = grid.y;
    float perRow = max(floor(grid.z + 0.5), 1.0);
    float tu = grid.w;
    float rows = ceil((top + 1.0) / perRow);
    // One texel of the table in v, as a fraction of the table's height.
    float tv = 1.0 / (rows * (top + 1.0));
    float b = clamp(c.b, 0.0, 1.0) * top;
    float k0 = floor(b);
    float k1 = min(k0 + 1.0, top);
    vec2 rg = clamp(c.rg, 0.0, 1.0) * top + 0.5;
    vec2 t0 = vec2(mod(k0, perRow) * tw + rg.x * tu, floor(k0 / perRow) / rows + rg.y * tv);
    vec2 t1 = vec2(mod(k1, perRow) * tw + rg.x * tu, floor(k1 / perRow) / rows + rg.y * tv);
    vec3 a = texture(_LutTex, vec2(t0.x, table.y + table.x * (1.0 - t0.y))).rgb;
    vec3 d = texture(_LutTex, vec2(t1.x, table.y + table.x * (1.0 - t1.y))).rgb;
    return mix(a, d, b - k0);
}
@pass
void main() {
    vec4 c = img(uv);
    if (_LutTex_TexelSize.z * _LutTex_TexelSize.w <= 1.0) { fragColor = c; return; }
    fragColor = vec4(mix(c.rgb, lutTexel(c.rgb, Grid, vec2(1.0, 0.0)), _Intensity), c.a);
}
