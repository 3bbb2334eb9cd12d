@shader Orvale/Effect_63_blend_pin_light
@describe Pin light blend: darken with 2 layer where the layer is dark, lighten with 2 layer - 1 where it is light, mixed by the layer's alpha times _Opacity.
@property tex _MainTex                    ; the effect's input: the layer when nothing is bound to _InputTex, the base when nothing is bound to _InputMainTex
@property tex _InputMainTex = input       ; base (lower layer)
@property tex _InputTex = input           ; layer (upper layer)
@property float _Opacity = 1              ; opacity of the layer, 0..1

// Base, layer and composite as in Effect_4_blendmode.
vec4 baseAt(vec2 p) { return texture(_InputMainTex, p); }
vec4 layerAt(vec2 p) { return texture(_InputTex, p); }
float pin1(float b, float s) { return s <= 0.5 ? min(b, 2.0 * s) : max(b, 2.0 * s - 1.0); }

@pass
void main() {
    vec4 base = baseAt(uv);
    vec4 layer = layerAt(uv);
    vec3 b = base.rgb;
    vec3 s = layer.rgb;
    fragColor = compositeOver(base, layer, vec3(pin1(b.r, s.r), pin1(b.g, s.g), pin1(b.b, s.b)), _Opacity);
}
