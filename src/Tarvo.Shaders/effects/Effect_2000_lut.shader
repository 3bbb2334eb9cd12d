@shader Orvale/Effect_2000_lut
@describe Lookup table: each colour is replaced by its entry in "_LutTex", mixed by the strength _LutControlParam.w (0 unchanged). _LutDataParam = (highest level, tile width as a fraction of the image width, tiles per row, one texel in u), e.g. (63, 0.125, 8, 1/512) for 8 x 8 tiles of 64 x 64: blue picks the tile (left to right, then top to bottom), red grows to the right and green downward inside it. _LutControlParam = (height of one table as a fraction of the image, v where that table starts, unused, strength): (0.5, 0.5, 0, s) reads the upper table of a two-table image, (0.5, 0, 0, s) the lower, (1, 0, 0, s) a single table. Without a table the image is unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property tex _LutTex = clear             ; the lookup image
@property vec4 _LutDataParam = (63,0.125,8,0.001953125) ; layout: highest level, tile width, tiles per row, texel width
@property vec4 _LutControlParam = (1,0,0,1) ; table height, table start in v, unused, strength

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
// Lookup table layout, shared with Effect_33_lut64 and Effect_43_lut64BGR: square tiles, one per blue
// level k (0..grid.x), in grid.z columns, column k % grid.z and row k / grid.z counted from the
// top; inside a tile red grows to the right and green downward. grid.y is a tile's width and grid.w
// one texel, both as fractions of the image width. table = (height, start in v) of the table inside the
// image, so one image can hold two tables. Two neighbouring blue tiles are read and mixed.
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
    if (_LutTex_TexelSize.z * _LutTex_TexelSize.w <= 1.0 || _LutControlParam.w == 0.0) { fragColor = c; return; }
    fragColor = vec4(mix(c.rgb, lutTexel(c.rgb, _LutDataParam, _LutControlParam.xy), clamp(_LutControlParam.w, 0.0, 1.0)), c.a);
}
