@shader Orvale/Effect_65_blend_difference
@describe Difference blend: |base - layer|, mixed by the layer's alpha times _Opacity.
@property tex _MainTex                    ; the effect's input: the base when nothing is bound to _InputMainTex
@property tex _InputMainTex = clear       ; lower layer (base)
@property tex _InputTex = clear           ; upper layer
@property float _Opacity = 1              ; opacity of the upper layer, 0..1

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
bool mainBound() { return _InputMainTex_TexelSize.z * _InputMainTex_TexelSize.w > 1.0; }
vec4 img(vec2 p) { return mainBound() ? texture(_InputMainTex, p) : texture(_MainTex, p); }
vec4 imgTexel() { return mainBound() ? _InputMainTex_TexelSize : _MainTex_TexelSize; }
// Same composite as Effect_4_blendmode: base "_InputMainTex", layer "_InputTex", straight alpha;
// over an opaque base the result is mix(base, B(base, layer), layer.a * _Opacity).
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
    vec4 base = img(uv);
    vec4 layer = texture(_InputTex, uv);
    vec3 b = base.rgb;
    vec3 s = layer.rgb;
    fragColor = composite(base, layer, abs(b - s), _Opacity);
}
