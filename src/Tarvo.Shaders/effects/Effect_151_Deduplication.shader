@shader Orvale/Effect_151_Deduplication
@describe Keeps local peaks: a pixel stays when no pixel within _Radius pixels (at most 8) has more red, and of equal neighbours only the first in row order (bottom row first) stays; every other pixel turns black. Thins clusters of bright points to one point each.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Radius = 3               ; neighbourhood radius, pixels, up to 8

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
@pass
void main() {
    vec4 c = img(uv);
    vec2 texel = imgTexel().xy;
    float r = clamp(floor(_Radius + 0.5), 0.0, 8.0);
    bool keep = c.r > 0.0;
    for (int j = -8; j <= 8; j++) {
        for (int i = -8; i <= 8; i++) {
            if (!keep) break;
            vec2 o = vec2(float(i), float(j));
            if ((i == 0 && j == 0) || dot(o, o) > r * r + 0.25) continue;
            vec2 p = uv + o * texel;
            if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0) continue;
            float s = img(p).r;
            if (s > c.r || (s == c.r && (j < 0 || (j == 0 && i < 0)))) keep = false;
        }
    }
    fragColor = keep ? c : vec4(0.0, 0.0, 0.0, c.a);
}
