@shader Orvale/Effect_63_blend_pin_light
@describe Pin light blend: darken with 2 layer where the layer is dark, lighten with 2 layer - 1 where it is light, mixed by the layer's alpha times _Opacity.
@property tex _MainTex                    ; the effect's input: the layer when nothing is bound to _InputTex, the base when nothing is bound to _InputMainTex
@property tex _InputMainTex = clear       ; base (lower layer)
@property tex _InputTex = clear           ; layer (upper layer)
@property float _Opacity = 1              ; opacity of the layer, 0..1

// Base, layer and composite as in Effect_4_blendmode.
bool bound(vec4 texel) { return texel.z * texel.w > 1.0; }
vec4 baseAt(vec2 p) { return bound(_InputMainTex_TexelSize) ? texture(_InputMainTex, p) : texture(_MainTex, p); }
vec4 layerAt(vec2 p) { return bound(_InputTex_TexelSize) ? texture(_InputTex, p) : texture(_MainTex, p); }
vec4 composite(vec4 base, vec4 layer, vec3 blended, float opacity) {
    float sa = clamp(layer.a * opacity, 0.0, 1.0);
    float ba = base.a;
    vec3 cs = mix(layer.rgb, blended, ba);
    float oa = sa + ba * (1.0 - sa);
    vec3 co = oa > 0.0 ? (sa * cs + ba * (1.0 - sa) * base.rgb) / oa : vec3(0.0);
    return vec4(co, oa);
}
float pin1(float b, float s) { return s <= 0.5 ? min(b, 2.0 * s) : max(b, 2.0 * s - 1.0); }

@pass
void main() {
    vec4 base = baseAt(uv);
    vec4 layer = layerAt(uv);
    vec3 b = base.rgb;
    vec3 s = layer.rgb;
    fragColor = composite(base, layer, vec3(pin1(b.r, s.r), pin1(b.g, s.g), pin1(b.b, s.b)), _Opacity);
}
