@shader Orvale/Effect_116_embossColor
@describe Colour emboss: lights and shades the image itself by the relief of its luminance along the light direction _Angle, keeping its colours; _Intensity 0 leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Intensity = 0            ; relief strength, 0 unchanged
@property float _Angle = -45              ; light direction, degrees clockwise from the right
@property float _Distance = 1             ; neighbour distance, pixels

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
@pass
void main() {
    vec4 c = img(uv);
    float a = radians(_Angle);
    // Degrees clockwise on screen; uv grows upward.
    vec2 d = vec2(cos(a), -sin(a)) * imgTexel().xy * _Distance;
    float e = luminance(img(uv + d).rgb) - luminance(img(uv - d).rgb);
    fragColor = vec4(clamp(c.rgb + vec3(e * 2.0 * _Intensity), 0.0, 1.0), c.a);
}
