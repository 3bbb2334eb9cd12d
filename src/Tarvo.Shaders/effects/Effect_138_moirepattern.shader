@shader Orvale/Effect_138_moirepattern
@describe Ring moiré: two sets of concentric rings around _Center, their centres _Offset apart, _Frequency rings across the frame; their interference darkens the image toward _Color with _Opacity.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Frequency = 40           ; rings across the longer side
@property vec4 _Center = (0.5,0.5,0,0)    ; x, y: centre, top-left origin
@property vec4 _Offset = (0.02,0,0,0)     ; x, y: distance between the two centres
@property color _Color = (0,0,0,1)        ; colour of the dark bands
@property float _Opacity = 1              ; 0..1

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
// Plan geometry (rectangles, positions, offsets) is in normalised units with the origin at the top-left.
vec2 toTopLeft(vec2 p) { return vec2(p.x, 1.0 - p.y); }
bool inside01(vec2 p) { return p.x >= 0.0 && p.x <= 1.0 && p.y >= 0.0 && p.y <= 1.0; }
// Straight-alpha "over" of a colour with coverage a onto c.
vec4 over(vec4 c, vec3 rgb, float a) {
    float oa = a + c.a * (1.0 - a);
    vec3 co = oa > 0.0 ? (a * rgb + c.a * (1.0 - a) * c.rgb) / oa : vec3(0.0);
    return vec4(co, oa);
}
@pass
void main() {
    vec4 c = img(uv);
    vec2 k = _OutputSize.xy / max(_OutputSize.x, _OutputSize.y);
    vec2 q = toTopLeft(uv) * k;
    vec2 c1 = (_Center.xy - 0.5 * _Offset.xy) * k;
    vec2 c2 = (_Center.xy + 0.5 * _Offset.xy) * k;
    float p1 = 0.5 + 0.5 * cos(2.0 * PI * _Frequency * length(q - c1));
    float p2 = 0.5 + 0.5 * cos(2.0 * PI * _Frequency * length(q - c2));
    float dark = 1.0 - p1 * p2;
    fragColor = over(c, _Color.rgb, dark * _Color.a * clamp(_Opacity, 0.0, 1.0));
}
