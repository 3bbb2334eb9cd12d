@shader Orvale/mat_129_surface
@describe Built-in material of a cube face: the face's picture at the face's opacity, blended over what lies behind.
@property tex _MainTex = white            ; the face's picture; a face without one is white
@property float _Opaque = 1               ; opacity of the face, 0..1
@pass
@blend SrcAlpha OneMinusSrcAlpha One OneMinusSrcAlpha
void main() {
    vec4 c = texture(_MainTex, uv);
    fragColor = vec4(c.rgb, c.a * clamp(_Opaque, 0.0, 1.0));
}
