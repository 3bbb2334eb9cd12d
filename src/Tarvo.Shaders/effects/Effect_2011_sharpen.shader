@shader Orvale/Effect_2011_sharpen
@describe Sharpen: positive _Intensity adds twice its value of the detail (image minus its 3 x 3 blur), negative softens toward the blur; 0 leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Intensity = 0            ; -1..1, 0 unchanged

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
@pass
void main() {
    vec4 c = img(uv);
    vec2 t = imgTexel().xy;
    vec3 blur = c.rgb * 4.0;
    blur += (img(uv + vec2(t.x, 0.0)).rgb + img(uv - vec2(t.x, 0.0)).rgb + img(uv + vec2(0.0, t.y)).rgb + img(uv - vec2(0.0, t.y)).rgb) * 2.0;
    blur += img(uv + t).rgb + img(uv - t).rgb + img(uv + vec2(t.x, -t.y)).rgb + img(uv + vec2(-t.x, t.y)).rgb;
    blur /= 16.0;
    vec3 rgb = _Intensity >= 0.0 ? c.rgb + (c.rgb - blur) * 2.0 * _Intensity : mix(c.rgb, blur, min(-_Intensity, 1.0));
    fragColor = vec4(clamp(rgb, 0.0, 1.0), c.a);
}
