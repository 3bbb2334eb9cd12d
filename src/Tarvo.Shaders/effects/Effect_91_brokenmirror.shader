@shader Orvale/Effect_91_brokenmirror
@describe Broken mirror: the image splits into about _Count shards across (Voronoi cells), each shifted and shaded a little, with dark cracks; _Intensity 0 leaves it unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Intensity = 0            ; shard shift and shading, 0..1
@property float _Count = 6                ; shards across the width
@property float _Seed = 0                 ; changes the pattern

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
vec2 hash22(vec2 p) { return vec2(hash12(p), hash12(p + 19.19)); }
@pass
void main() {
    float aspect = _OutputSize.x / max(_OutputSize.y, 1.0);
    vec2 g = vec2(uv.x * aspect, uv.y) * max(_Count, 1.0);
    vec2 cell = floor(g);
    float d1 = 1.0e9;
    float d2 = 1.0e9;
    vec2 best = cell;
    for (int j = -1; j <= 1; j++)
        for (int i = -1; i <= 1; i++) {
            vec2 c = cell + vec2(float(i), float(j));
            vec2 site = c + hash22(c + _Seed);
            float d = length(g - site);
            if (d < d1) { d2 = d1; d1 = d; best = c; } else if (d < d2) d2 = d;
        }
    vec2 shift = (hash22(best + _Seed + 3.1) - 0.5) * 0.04 * _Intensity;
    vec4 c = img(clamp(uv + shift, 0.0, 1.0));
    float shade = (hash12(best + _Seed + 5.3) - 0.5) * 0.3 * _Intensity;
    float crack = 1.0 - smoothstep(0.0, 0.05, d2 - d1);
    c.rgb = clamp(c.rgb + shade, 0.0, 1.0) * (1.0 - crack * 0.7 * _Intensity);
    fragColor = c;
}
