@shader Orvale/Effect_110_sequenceimage
@describe Image sequence: the sheet "_InputTex" holds _Columns x _Rows cells, read left to right and top to bottom; cell _Frame (its integer part, wrapping after _Count cells) is drawn into _Rect over the image with straight-alpha "over", times _Opacity.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property tex _InputTex = clear           ; the sheet of cells
@property float _Columns = 1              ; cells per row of the sheet
@property float _Rows = 1                 ; rows of the sheet
@property float _Count = 0                ; cells in use; 0 all of them
@property float _Frame = 0                ; cell to show; animate it to play the sequence
@property vec4 _Rect = (0,0,1,1)          ; x, y, width, height of the drawn cell, top-left origin
@property float _Opacity = 1              ; 0..1

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
// Plan geometry (rectangles, positions, offsets) is in normalised units with the origin at the top-left.
vec2 toTopLeft(vec2 p) { return vec2(p.x, 1.0 - p.y); }
bool inside01(vec2 p) { return p.x >= 0.0 && p.x <= 1.0 && p.y >= 0.0 && p.y <= 1.0; }
@pass
void main() {
    vec4 base = img(uv);
    vec2 r = (toTopLeft(uv) - _Rect.xy) / max(_Rect.zw, vec2(1.0e-4));
    if (!inside01(r) || _InputTex_TexelSize.z * _InputTex_TexelSize.w <= 1.0) { fragColor = base; return; }
    float cols = max(floor(_Columns), 1.0);
    float rows = max(floor(_Rows), 1.0);
    float count = _Count >= 1.0 ? min(floor(_Count), cols * rows) : cols * rows;
    float k = mod(floor(_Frame), count);
    vec2 cell = 1.0 / vec2(cols, rows);
    vec2 cellMin = vec2(mod(k, cols), floor(k / cols)) * cell;
    // Keep the samples half a texel inside the cell so that its neighbours do not bleed in.
    vec2 ht = 0.5 * _InputTex_TexelSize.xy;
    vec2 p = clamp(cellMin + r * cell, cellMin + ht, cellMin + cell - ht);
    vec4 layer = texture(_InputTex, toTopLeft(p));
    float a = clamp(layer.a * _Opacity, 0.0, 1.0);
    float oa = a + base.a * (1.0 - a);
    vec3 co = oa > 0.0 ? (a * layer.rgb + base.a * (1.0 - a) * base.rgb) / oa : vec3(0.0);
    fragColor = vec4(co, oa);
}
