@shader Orvale/Effect_18_emboss
@describe Emboss: a grey relief from the luminance difference of two neighbours along _Angle, mixed over the image by _Intensity (0 unchanged).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Intensity = 1            ; mix of the relief, 0 unchanged
@property float _Strength = 2             ; relief contrast
@property float _Angle = -45              ; light direction, degrees clockwise from the right
@property float _Distance = 1             ; neighbour distance in pixels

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
    vec3 relief = vec3(clamp(0.5 + e * _Strength, 0.0, 1.0));
    fragColor = vec4(mix(c.rgb, relief, _Intensity), c.a);
}
