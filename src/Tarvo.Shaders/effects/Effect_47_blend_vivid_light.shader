@shader Orvale/Effect_47_blend_vivid_light
@describe Vivid light blend: colour burn where the layer is dark, colour dodge where it is light, mixed by the layer's alpha times _Opacity.
@property tex _MainTex                    ; the effect's input: the layer when nothing is bound to _InputTex, the base when nothing is bound to _InputMainTex
@property tex _InputMainTex = input       ; base (lower layer)
@property tex _InputTex = input           ; layer (upper layer)
@property float _Opacity = 1              ; opacity of the layer, 0..1

// Base, layer and composite as in Effect_4_blendmode.
vec4 baseAt(vec2 p) { return texture(_InputMainTex, p); }
vec4 layerAt(vec2 p) { return texture(_InputTex, p); }
float dodge1(float b, float s) { return b <= 0.0 ? 0.0 : (s >= 1.0 ? 1.0 : min(1.0, b / (1.0 - s))); }
float burn1(float b, float s) { return b >= 1.0 ? 1.0 : (s <= 0.0 ? 0.0 : 1.0 - min(1.0, (1.0 - b) / s)); }
float vivid1(float b, float s) { return s <= 0.5 ? burn1(b, 2.0 * s) : dodge1(b, 2.0 * s - 1.0); }

@pass
void main() {
    vec4 base = baseAt(uv);
    vec4 layer = layerAt(uv);
    vec3 b = base.rgb;
    vec3 s = layer.rgb;
    fragColor = compositeOver(base, layer, vec3(vivid1(b.r, s.r), vivid1(b.g, s.g), vivid1(b.b, s.b)), _Opacity);
}
