@shader Orvale/Effect_115_displacement
@describe Displacement along a direction: moves every pixel along _Angle (degrees, 0 to the right, clockwise) by the grey level of the map "_InputTex": mid grey stays, white moves _Amount pixels forward, black backward; no map or _Amount 0 leaves the image unchanged.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property tex _InputTex = clear           ; grey displacement map
@property float _Amount = 0               ; largest shift, pixels
@property float _Angle = 0                ; direction, degrees clockwise from the right

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }
@pass
void main() {
    if (_InputTex_TexelSize.z * _InputTex_TexelSize.w <= 1.0) { fragColor = img(uv); return; }
    float g = clamp((luminance(texture(_InputTex, uv).rgb) * 255.0 - 128.0) / 127.0, -1.0, 1.0);
    float a = radians(_Angle);
    vec2 dir = vec2(cos(a), -sin(a));
    fragColor = img(uv - dir * g * _Amount * imgTexel().xy);
}
