@shader Orvale/Effect_2016_autoLevel
@describe Auto levels: stretches red, green and blue each from its measured low level (_LevelRangeMin) to its high level (_LevelRangeMax) onto 0..1, mixed by _Level (the fourth components carry the luma levels and are not used here); 0 leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property color _LevelRangeMin = (0,0,0,0) ; measured low levels (r, g, b, luma)
@property color _LevelRangeMax = (1,1,1,1) ; measured high levels (r, g, b, luma)
@property float _Level = 0                ; 0..1 strength, 0 unchanged

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
@pass
void main() {
    vec4 c = img(uv);
    vec3 lo = _LevelRangeMin.rgb;
    vec3 span = max(_LevelRangeMax.rgb - lo, vec3(1.0 / 255.0));
    vec3 stretched = clamp((c.rgb - lo) / span, 0.0, 1.0);
    fragColor = vec4(mix(c.rgb, stretched, clamp(_Level, 0.0, 1.0)), c.a);
}
