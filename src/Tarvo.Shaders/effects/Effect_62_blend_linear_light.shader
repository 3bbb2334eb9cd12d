@shader Orvale/Effect_62_blend_linear_light
@describe Linear light blend: base + 2 layer - 1, clamped, mixed by the layer's alpha times _Opacity.
@property tex _MainTex                    ; the effect's input: the layer when nothing is bound to _InputTex, the base when nothing is bound to _InputMainTex
@property tex _InputMainTex = input       ; base (lower layer)
@property tex _InputTex = input           ; layer (upper layer)
@property float _Opacity = 1              ; opacity of the layer, 0..1

// Base, layer and composite as in Effect_4_blendmode.
vec4 baseAt(vec2 p) { return texture(_InputMainTex, p); }
vec4 layerAt(vec2 p) { return texture(_InputTex, p); }

@pass
void main() {
    vec4 base = baseAt(uv);
    vec4 layer = layerAt(uv);
    vec3 b = base.rgb;
    vec3 s = layer.rgb;
    fragColor = compositeOver(base, layer, clamp(b + 2.0 * s - 1.0, 0.0, 1.0), _Opacity);
}
