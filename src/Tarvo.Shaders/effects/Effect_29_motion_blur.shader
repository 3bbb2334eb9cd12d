@shader Orvale/Effect_29_motion_blur
@describe Motion blur along _Angle over _Distance pixels (17 equal taps centred on the pixel; 0 leaves the image unchanged).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _Angle = 0                ; direction, degrees clockwise from the right
@property float _Distance = 0             ; length of the blur in pixels

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }

@pass
void main() {
    float a = radians(_Angle);
    // Degrees clockwise on screen; uv grows upward.
    vec2 d = vec2(cos(a), -sin(a)) * imgTexel().xy * (_Distance / 16.0);
    vec4 acc = vec4(0.0);
    for (int i = -8; i <= 8; i++) {
        vec4 c = img(uv + d * float(i));
        acc += vec4(c.rgb * c.a, c.a);
    }
    fragColor = unpremultiply(acc / 17.0);
}
