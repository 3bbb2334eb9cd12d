@shader Orvale/Effect_90_gradientcolor
@describe Linear colour gradient from _Color0 to _Color1 along _Angle laid over the image's colour, mixed by _Opacity times the gradient's alpha (0 leaves the image unchanged).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property color _Color0 = (1,0.5,0,1)     ; colour at the start
@property color _Color1 = (0,0.5,1,1)     ; colour at the end
@property float _Angle = 0                ; direction in degrees, 0 left to right, 90 top to bottom
@property float _Opacity = 1              ; mix of the gradient, 0..1

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
// Plan geometry (rectangles, positions, offsets) is in normalised units with the origin at the top-left.
vec2 toTopLeft(vec2 p) { return vec2(p.x, 1.0 - p.y); }
bool inside01(vec2 p) { return p.x >= 0.0 && p.x <= 1.0 && p.y >= 0.0 && p.y <= 1.0; }
@pass
void main() {
    vec4 c = img(uv);
    float a = radians(_Angle);
    vec2 dir = vec2(cos(a), sin(a));
    float extent = 0.5 * (abs(dir.x) + abs(dir.y));
    float t = clamp(dot(toTopLeft(uv) - 0.5, dir) / max(extent, 1.0e-6) * 0.5 + 0.5, 0.0, 1.0);
    vec4 g = mix(_Color0, _Color1, t);
    fragColor = vec4(mix(c.rgb, g.rgb, clamp(_Opacity * g.a, 0.0, 1.0)), c.a);
}
