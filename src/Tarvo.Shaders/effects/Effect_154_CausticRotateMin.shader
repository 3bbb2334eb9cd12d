@shader Orvale/Effect_154_CausticRotateMin
@describe Water caustics (rotated gratings): the nearest of three drifting, bent sine gratings turned 60 degrees apart gives thin bright lines, added over the image in _Color by _Intensity.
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
float caustic(vec2 p, float t) {
    vec2 warp = p + 0.35 * vec2(sin(p.y * 1.3 + t * 0.7), cos(p.x * 1.1 - t * 0.6));
    float v = 1.0;
    for (int k = 0; k < 3; k++) {
        float a = float(k) * PI / 3.0 + 0.2 * sin(t * 0.3 + float(k));
        float g = abs(sin(PI * dot(warp, vec2(cos(a), sin(a))) + t * (0.5 + 0.2 * float(k))));
        v = min(v, g);
    }
    return pow(1.0 - v, 12.0);
}

@pass
void main() {
    vec4 c = img(uv);
    vec2 q = toTopLeft(uv) * _OutputSize.xy / max(_OutputSize.x, _OutputSize.y) * _Scale;
    float light = caustic(q, _Time);
    fragColor = vec4(clamp(c.rgb + _Color.rgb * (light * _Color.a * _Intensity), 0.0, 1.0), c.a);
}
