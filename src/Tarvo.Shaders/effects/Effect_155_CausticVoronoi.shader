@shader Orvale/Effect_155_CausticVoronoi
@describe Water caustics (Voronoi): bright edges between moving Voronoi cells (second-nearest minus nearest distance), added over the image in _Color by _Intensity.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Intensity = 1            ; strength of the light, 0 unchanged
@property float _Scale = 6                ; pattern cells across the longer side
@property float _Time = 0                 ; animate it to move the light
@property color _Color = (1,1,1,1)        ; light colour

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
// Plan geometry (rectangles, positions, offsets) is in normalised units with the origin at the top-left.
vec2 toTopLeft(vec2 p) { return vec2(p.x, 1.0 - p.y); }
bool inside01(vec2 p) { return p.x >= 0.0 && p.x <= 1.0 && p.y >= 0.0 && p.y <= 1.0; }
vec2 hash22(vec2 p) { return vec2(hash12(p), hash12(p + vec2(19.19, 7.31))); }
float caustic(vec2 p, float t) {
    vec2 i = floor(p);
    vec2 f = fract(p);
    float d1 = 8.0, d2 = 8.0;
    for (int y = -1; y <= 1; y++) {
        for (int x = -1; x <= 1; x++) {
            vec2 g = vec2(float(x), float(y));
            vec2 h = hash22(i + g);
            vec2 o = 0.5 + 0.4 * sin(t * 0.8 + 2.0 * PI * h);
            float d = length(g + o - f);
            if (d < d1) { d2 = d1; d1 = d; } else if (d < d2) d2 = d;
        }
    }
    return pow(1.0 - smoothstep(0.0, 0.25, d2 - d1), 3.0);
}

@pass
void main() {
    vec4 c = img(uv);
    vec2 q = toTopLeft(uv) * _OutputSize.xy / max(_OutputSize.x, _OutputSize.y) * _Scale;
    float light = caustic(q, _Time);
    fragColor = vec4(clamp(c.rgb + _Color.rgb * (light * _Color.a * _Intensity), 0.0, 1.0), c.a);
}
