@shader Orvale/Effect_30_mask_simpleCorner
@describe Rounded-corner mask: clears the image outside a rectangle of the whole frame whose corners are rounded by _Radius (fraction of the shorter side), with an edge of _Feather pixels.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Radius = 0               ; corner radius as a fraction of the shorter side, 0..0.5
@property float _Feather = 1              ; soft edge in pixels

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }

@pass
void main() {
    vec4 c = img(uv);
    vec2 size = _OutputSize.xy;
    float r = clamp(_Radius, 0.0, 0.5) * min(size.x, size.y);
    vec2 q = abs(uv * size - 0.5 * size) - (0.5 * size - vec2(r));
    float sd = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
    float cover = clamp(0.5 - sd / max(_Feather, 1.0e-3), 0.0, 1.0);
    fragColor = vec4(c.rgb, c.a * cover);
}
