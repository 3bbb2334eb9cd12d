@shader Orvale/Effect_1040_makeCurveParam
@describe Tone curve: every colour channel through its table of the baked curve texture "_InputTex" (256 x 1; red, green and blue tables in those channels), then all three through the alpha table; alpha is kept. The curve comes from the _Params text (PS variant with _EnablePS 1), elements R, G, B, A or ALL of x=y points; a text that is not well-formed, nests more than 16 levels or has a number beyond 32 bits fails the draw with CheckError; identity tables, or no curve, leave the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property tex _InputTex = clear           ; the baked curve (value / 256 per channel)
@property int _EnablePS = 0               ; 1 uses the PS variant of the curve

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
vec4 table(float x) {
    float i = floor(clamp(x, 0.0, 1.0) * 255.0 + 0.5);
    return texture(_InputTex, vec2((i + 0.5) / 256.0, 0.5)) * (256.0 / 255.0);
}
@pass
void main() {
    vec4 c = img(uv);
    if (_InputTex_TexelSize.z <= 1.0) { fragColor = c; return; }
    vec3 rgb = vec3(table(c.r).r, table(c.g).g, table(c.b).b);
    rgb = vec3(table(rgb.r).a, table(rgb.g).a, table(rgb.b).a);
    fragColor = vec4(rgb, c.a);
}
