@shader Shader/jov_magicBackground_erode_dilate
@describe Widens (_KernelSize above 0) or narrows (below 0) a mask before it is traced: every pixel takes the maximum or minimum over a disc of |_KernelSize| pixels (sparser beyond 12); 0 leaves the mask unchanged.
@property tex _MainTex                    ; the mask
@property float _KernelSize = 0           ; disc radius in pixels: above 0 dilates, below 0 erodes
@property vec4 _ImageSize                 ; (1/w, 1/h, w, h) of the mask
@property float _CheckColorEffectiveness = 0 ; 1: a sample counts only with alpha of at least 0.5 (the tracer's threshold)

vec4 sampleAt(vec2 p) {
    vec4 c = texture(_MainTex, p);
    return _CheckColorEffectiveness > 0.5 && c.a < 0.5 ? vec4(0.0) : c;
}

@pass
void main() {
    vec4 acc = sampleAt(uv);
    float r = abs(_KernelSize);
    if (r < 0.5) { fragColor = acc; return; }
    vec2 texel = _ImageSize.z > 0.0 ? _ImageSize.xy : _MainTex_TexelSize.xy;
    float n = min(floor(r + 0.5), 12.0);
    float step = r / n;
    bool dilate = _KernelSize > 0.0;
    // One flat loop with a constant bound keeps the compile cheap.
    for (int k = 0; k < 625; k++) {
        vec2 o = vec2(float(k - (k / 25) * 25 - 12), float(k / 25 - 12));
        if (dot(o, o) > n * n + 0.25) continue;
        vec4 s = sampleAt(uv + o * step * texel);
        acc = dilate ? max(acc, s) : min(acc, s);
    }
    fragColor = acc;
}
