@shader Orvale/mat_129_background
@describe Built-in material of the cube scene's background: the frame, unchanged, on the quad that fills the camera's view.
@property tex _MainTex = clear            ; the frame shown behind the cube
@pass
void main() { fragColor = texture(_MainTex, uv); }
