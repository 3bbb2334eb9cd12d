@shader Orvale/Effect_11_curvedUnlit
@describe Tone curves from a 256 x 1 curve texture "_CurveTex": red, green and blue through their own channel of the texture, then all three through its alpha channel (the master curve); without a curve texture the image is unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property tex _CurveTex = clear           ; 256 x 1 curve texture: r, g, b per-channel curves, a the master curve
@property float _Intensity = 1            ; mix of the curved result, 0 unchanged

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
float curveAt(float v, int ch) {
    vec4 c = texture(_CurveTex, vec2((clamp(v, 0.0, 1.0) * 255.0 + 0.5) / 256.0, 0.5));
    return ch == 0 ? c.r : (ch == 1 ? c.g : (ch == 2 ? c.b : c.a));
}
@pass
void main() {
    vec4 c = img(uv);
    if (_CurveTex_TexelSize.z < 2.0) { fragColor = c; return; }
    vec3 k = vec3(curveAt(c.r, 0), curveAt(c.g, 1), curveAt(c.b, 2));
    k = vec3(curveAt(k.r, 3), curveAt(k.g, 3), curveAt(k.b, 3));
    fragColor = vec4(mix(c.rgb, k, _Intensity), c.a);
}
