@shader Orvale/Effect_40_pixel
@describe Pixelates the image into cells of _PixelSize image pixels, each the colour at its centre (1 leaves the image unchanged).
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _PixelSize = 1            ; cell size in pixels

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }

@pass
void main() {
    vec4 ts = imgTexel();
    float s = max(_PixelSize, 1.0);
    vec2 px = (floor(uv * ts.zw / s) + 0.5) * s;
    fragColor = img(px * ts.xy);
}
