@shader Orvale/Effect_16_blend_soft_light
@describe Soft light blend (the smooth W3C formula), mixed by the layer's alpha times _Opacity.
@property tex _MainTex                    ; the effect's input: the layer when nothing is bound to _InputTex, the base when nothing is bound to _InputMainTex
@property tex _InputMainTex = input       ; base (lower layer)
@property tex _InputTex = input           ; layer (upper layer)
@property float _Opacity = 1              ; opacity of the layer, 0..1

// Base, layer and composite as in Effect_4_blendmode.
vec4 baseAt(vec2 p) { return texture(_InputMainTex, p); }
vec4 layerAt(vec2 p) { return texture(_InputTex, p); }
float softD(float b) { return b <= 0.25 ? ((16.0 * b - 12.0) * b + 4.0) * b : sqrt(b); }
float soft1(float b, float s) { return s <= 0.5 ? b - (1.0 - 2.0 * s) * b * (1.0 - b) : b + (2.0 * s - 1.0) * (softD(b) - b); }

@pass
void main() {
    vec4 base = baseAt(uv);
    vec4 layer = layerAt(uv);
    vec3 b = base.rgb;
    vec3 s = layer.rgb;
    fragColor = compositeOver(base, layer, vec3(soft1(b.r, s.r), soft1(b.g, s.g), soft1(b.b, s.b)), _Opacity);
}
