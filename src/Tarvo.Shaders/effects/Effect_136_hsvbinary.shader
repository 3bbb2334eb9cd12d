@shader Orvale/Effect_136_hsvbinary
@describe HSV binary mask: white where the pixel's hue, saturation and value all lie within _HsvMin .. _HsvMax (0..1 each; a hue range whose min is above its max wraps around red), black elsewhere; _Reverse 1 swaps the two. Alpha is kept.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property vec4 _HsvMin = (0,0,0.5,0)      ; x hue, y saturation, z value: lower bounds
@property vec4 _HsvMax = (1,1,1,0)        ; upper bounds
@property float _Reverse = 0              ; 1 gives black inside the range

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
@pass
void main() {
    vec4 c = img(uv);
    vec3 h = rgb2hsv(c.rgb);
    bool hueIn = _HsvMin.x <= _HsvMax.x ? (h.x >= _HsvMin.x && h.x <= _HsvMax.x) : (h.x >= _HsvMin.x || h.x <= _HsvMax.x);
    bool inRange = hueIn && h.y >= _HsvMin.y && h.y <= _HsvMax.y && h.z >= _HsvMin.z && h.z <= _HsvMax.z;
    if (_Reverse >= 0.5) inRange = !inRange;
    fragColor = vec4(vec3(inRange ? 1.0 : 0.0), c.a);
}
