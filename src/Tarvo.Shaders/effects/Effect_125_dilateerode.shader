@shader Orvale/Effect_125_dilateerode
@describe Dilate or erode: every pixel of "_InputTex" (the effect's input when nothing is bound there) takes the per-channel maximum (_KernelSize above 0) or minimum (below 0) over a disc of |_KernelSize| pixels; 0 leaves it unchanged. Discs wider than 12 pixels are sampled sparsely.
@property tex _MainTex                    ; the effect's input, used when "_InputTex" is not bound
@property tex _InputTex = clear           ; the mask to widen or narrow
@property float _KernelSize = 0           ; disc radius in pixels: above 0 dilates, below 0 erodes

bool inputBound() { return texBound(_InputTex_TexelSize); }
vec4 src(vec2 p) { return inputBound() ? texture(_InputTex, p) : texture(_MainTex, p); }
@pass
void main() {
    vec4 acc = src(uv);
    float r = abs(_KernelSize);
    if (r < 0.5) { fragColor = acc; return; }
    vec2 texel = inputBound() ? _InputTex_TexelSize.xy : _MainTex_TexelSize.xy;
    float n = min(floor(r + 0.5), 12.0);
    float step = r / n;
    bool dilate = _KernelSize > 0.0;
    for (int j = -12; j <= 12; j++) {
        for (int i = -12; i <= 12; i++) {
            vec2 o = vec2(float(i), float(j));
            if (dot(o, o) > n * n + 0.25) continue;
            vec4 s = src(uv + o * step * texel);
            acc = dilate ? max(acc, s) : min(acc, s);
        }
    }
    fragColor = acc;
}
