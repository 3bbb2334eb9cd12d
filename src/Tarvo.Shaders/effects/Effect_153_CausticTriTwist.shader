@shader Orvale/Effect_153_CausticTriTwist
@describe Water caustics (twisted triangle waves): a web of bright lines from triangle waves whose plane is twisted a little more at every octave, added over the image in _Color by _Intensity.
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
float tri(float x) { return abs(fract(x) - 0.5) * 2.0; }
float caustic(vec2 p, float t) {
    mat2 turn = mat2(0.8, 0.6, -0.6, 0.8);
    for (int n = 0; n < 4; n++) {
        float fn = float(n);
        p += 0.4 * vec2(tri(p.y * 0.7 + t * 0.21 + fn * 0.31), tri(p.x * 0.7 - t * 0.17 + fn * 0.57));
        p = turn * p;
    }
    float v = min(tri(p.x), tri(p.y));
    return pow(1.0 - v, 10.0);
}

@pass
void main() {
    vec4 c = img(uv);
    vec2 q = toTopLeft(uv) * _OutputSize.xy / max(_OutputSize.x, _OutputSize.y) * _Scale;
    float light = caustic(q, _Time);
    fragColor = vec4(clamp(c.rgb + _Color.rgb * (light * _Color.a * _Intensity), 0.0, 1.0), c.a);
}
