@shader Orvale/Effect_74_lookupedge
@describe Edge detection (Sobel on luminance): dark lines on white, or white edges on black with _Reverse 1; _Intensity scales the edge strength.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Reverse = 0              ; 1 gives white edges on black
@property float _Intensity = 1            ; edge gain

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }

@pass
void main() {
    vec2 t = imgTexel().xy;
    float l[9];
    for (int j = 0; j < 3; j++)
        for (int i = 0; i < 3; i++)
            l[j * 3 + i] = luminance(img(uv + vec2(float(i - 1), float(j - 1)) * t).rgb);
    float gx = (l[2] + 2.0 * l[5] + l[8]) - (l[0] + 2.0 * l[3] + l[6]);
    float gy = (l[6] + 2.0 * l[7] + l[8]) - (l[0] + 2.0 * l[1] + l[2]);
    float e = clamp(length(vec2(gx, gy)) * _Intensity, 0.0, 1.0);
    float v = _Reverse >= 0.5 ? e : 1.0 - e;
    fragColor = vec4(vec3(v), img(uv).a);
}
