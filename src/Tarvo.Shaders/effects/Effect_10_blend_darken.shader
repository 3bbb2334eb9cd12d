@shader Orvale/Effect_10_blend_darken
@describe Darken blend: the darker of base and layer per channel, mixed by the layer's alpha times _Opacity.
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

@pass
void main() {
    vec4 base = baseAt(uv);
    vec4 layer = layerAt(uv);
    vec3 b = base.rgb;
    vec3 s = layer.rgb;
    fragColor = composite(base, layer, min(b, s), _Opacity);
}
