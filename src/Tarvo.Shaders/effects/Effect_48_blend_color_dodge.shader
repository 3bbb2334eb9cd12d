@shader Orvale/Effect_48_blend_color_dodge
@describe Colour dodge blend: base / (1 - layer), clamped, mixed by the layer's alpha times _Opacity.
@property tex _MainTex                    ; the effect's input: the layer when nothing is bound to _InputTex, the base when nothing is bound to _InputMainTex
@property tex _InputMainTex = input       ; base (lower layer)
@property tex _InputTex = input           ; layer (upper layer)
@property float _Opacity = 1              ; opacity of the layer, 0..1

// Base, layer and composite as in Effect_4_blendmode.
vec4 baseAt(vec2 p) { return texture(_InputMainTex, p); }
vec4 layerAt(vec2 p) { return texture(_InputTex, p); }
float dodge1(float b, float s) { return b <= 0.0 ? 0.0 : (s >= 1.0 ? 1.0 : min(1.0, b / (1.0 - s))); }

@pass
void main() {
    vec4 base = baseAt(uv);
    vec4 layer = layerAt(uv);
    vec3 b = base.rgb;
    vec3 s = layer.rgb;
    fragColor = compositeOver(base, layer, vec3(dodge1(b.r, s.r), dodge1(b.g, s.g), dodge1(b.b, s.b)), _Opacity);
}
