// Blend convention shared by every blend shader: the base (lower layer) is "_InputMainTex" and the
// layer (upper layer) is "_InputTex"; a side with nothing bound (the 1x1 default) is the effect's input.
// So a chain that binds only the main input blends its input onto the main input, and with only
// "_InputTex" bound the input is the base. Colours are straight (not premultiplied) alpha. The blend
// function B(base, layer) replaces the layer's colour where the base is opaque, then the layer, its
// alpha times _Opacity, goes "over" the base: over an opaque base the result is
// mix(base, B(base, layer), layer.a * _Opacity).
@shader Orvale/Effect_4_blendmode
@describe Composites the layer "_InputTex" over the base "_InputMainTex" (a side with nothing bound is the effect's input) with straight-alpha "over"; _BlendMode picks the separable blend of the layer's colour (0 normal).
@property tex _MainTex                    ; the effect's input: the layer when nothing is bound to _InputTex, the base when nothing is bound to _InputMainTex
@property tex _InputMainTex = input       ; base (lower layer)
@property tex _InputTex = input           ; layer (upper layer)
@property float _Opacity = 1              ; opacity of the layer, 0..1
@property int _BlendMode = 0              ; 0 normal, 1 multiply, 2 screen, 3 overlay, 4 darken, 5 lighten, 6 colour dodge, 7 colour burn, 8 hard light, 9 soft light, 10 difference, 11 exclusion, 12 linear dodge, 13 linear burn, 14 vivid light, 15 linear light, 16 pin light, 17 hard mix, 18 subtract
@define NORMAL _BlendMode == 0
@define SAME_BASE _InputMainTex is output-size
@define SAME_LAYER _InputTex is output-size

vec4 baseAt(vec2 p) { return texture(_InputMainTex, p); }
vec4 layerAt(vec2 p) { return texture(_InputTex, p); }
float dodge1(float b, float s) { return b <= 0.0 ? 0.0 : (s >= 1.0 ? 1.0 : min(1.0, b / (1.0 - s))); }
float burn1(float b, float s) { return b >= 1.0 ? 1.0 : (s <= 0.0 ? 0.0 : 1.0 - min(1.0, (1.0 - b) / s)); }
float softD(float b) { return b <= 0.25 ? ((16.0 * b - 12.0) * b + 4.0) * b : sqrt(b); }
float soft1(float b, float s) { return s <= 0.5 ? b - (1.0 - 2.0 * s) * b * (1.0 - b) : b + (2.0 * s - 1.0) * (softD(b) - b); }
float hard1(float b, float s) { return s <= 0.5 ? 2.0 * b * s : 1.0 - 2.0 * (1.0 - b) * (1.0 - s); }
float vivid1(float b, float s) { return s <= 0.5 ? burn1(b, 2.0 * s) : dodge1(b, 2.0 * s - 1.0); }
float pin1(float b, float s) { return s <= 0.5 ? min(b, 2.0 * s) : max(b, 2.0 * s - 1.0); }
vec3 blendOf(int mode, vec3 b, vec3 s) {
    if (mode == 1) return b * s;
    if (mode == 2) return b + s - b * s;
    if (mode == 3) return vec3(hard1(s.r, b.r), hard1(s.g, b.g), hard1(s.b, b.b));
    if (mode == 4) return min(b, s);
    if (mode == 5) return max(b, s);
    if (mode == 6) return vec3(dodge1(b.r, s.r), dodge1(b.g, s.g), dodge1(b.b, s.b));
    if (mode == 7) return vec3(burn1(b.r, s.r), burn1(b.g, s.g), burn1(b.b, s.b));
    if (mode == 8) return vec3(hard1(b.r, s.r), hard1(b.g, s.g), hard1(b.b, s.b));
    if (mode == 9) return vec3(soft1(b.r, s.r), soft1(b.g, s.g), soft1(b.b, s.b));
    if (mode == 10) return abs(b - s);
    if (mode == 11) return b + s - 2.0 * b * s;
    if (mode == 12) return min(vec3(1.0), b + s);
    if (mode == 13) return max(vec3(0.0), b + s - 1.0);
    if (mode == 14) return vec3(vivid1(b.r, s.r), vivid1(b.g, s.g), vivid1(b.b, s.b));
    if (mode == 15) return clamp(b + 2.0 * s - 1.0, 0.0, 1.0);
    if (mode == 16) return vec3(pin1(b.r, s.r), pin1(b.g, s.g), pin1(b.b, s.b));
    if (mode == 17) return step(1.0, b + s);
    if (mode == 18) return max(vec3(0.0), b - s);
    return s;
}

@pass
@over _InputMainTex _InputTex
void main() {
#if SAME_BASE
    vec4 base = texelHere(_InputMainTex);
#else
    vec4 base = baseAt(uv);
#endif
#if SAME_LAYER
    vec4 layer = texelHere(_InputTex);
#else
    vec4 layer = layerAt(uv);
#endif
#if NORMAL
    fragColor = compositeOver(base, layer, layer.rgb, _Opacity);
#else
    fragColor = compositeOver(base, layer, blendOf(_BlendMode, base.rgb, layer.rgb), _Opacity);
#endif
}
