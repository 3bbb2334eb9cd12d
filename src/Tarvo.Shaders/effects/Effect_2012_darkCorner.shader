@shader Orvale/Effect_2012_darkCorner
@describe Vignette: positive _Intensity darkens the corners, negative lightens them, fading in from the middle of the frame; 0 leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Intensity = 0            ; -1..1, 0 unchanged

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
// Distance from the centre with the frame's proportions, 1 at the corners.
float cornerDistance() {
    vec2 aspect = vec2(_OutputSize.x / max(_OutputSize.y, 1.0), 1.0);
    return length((uv - 0.5) * aspect) / length(0.5 * aspect);
}
@pass
void main() {
    vec4 c = img(uv);
    float v = smoothstep(0.3, 1.1, cornerDistance()) * clamp(_Intensity, -1.0, 1.0);
    vec3 rgb = v >= 0.0 ? c.rgb * (1.0 - v) : c.rgb + (1.0 - c.rgb) * -v;
    fragColor = vec4(rgb, c.a);
}
