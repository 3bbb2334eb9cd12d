@shader Orvale/Effect_24_mirror
@describe Mirrors the image exactly: _MirrorX 1 flips left and right, _MirrorY 1 flips top and bottom; 0 keeps the axis.
@property tex _MainTex                    ; the effect's input
@property tex _InputMainTex = input       ; the image to work on; when nothing is bound here the input is used
@property float _MirrorX = 0              ; 1 flips horizontally
@property float _MirrorY = 0              ; 1 flips vertically
@define SAME _InputMainTex is output-size

// The image to work on is "_InputMainTex" when a texture is bound there (the unbound default is 1x1),
// otherwise the effect's input.
vec4 img(vec2 p) { return texture(_InputMainTex, p); }
vec4 imgTexel() { return _InputMainTex_TexelSize; }

@pass
void main() {
#if SAME
    // The mirrored pixel's own texel.
    ivec2 q = ivec2(gl_FragCoord.xy);
    ivec2 last = ivec2(_OutputSize.xy) - 1;
    fragColor = texelFetch(_InputMainTex, ivec2(_MirrorX >= 0.5 ? last.x - q.x : q.x, _MirrorY >= 0.5 ? last.y - q.y : q.y), 0);
#else
    vec2 p = vec2(_MirrorX >= 0.5 ? 1.0 - uv.x : uv.x, _MirrorY >= 0.5 ? 1.0 - uv.y : uv.y);
    fragColor = img(p);
#endif
}
