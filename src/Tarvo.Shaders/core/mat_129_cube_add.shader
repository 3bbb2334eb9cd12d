@shader Orvale/mat_129_cube_add
@describe Built-in material of the cube's motion blur: adds one sub-frame, weighted by _Slice, to the accumulated picture.
@property tex _MainTex                    ; the blit's source (the accumulated picture)
@property tex _InputMainTex = clear       ; the accumulated picture so far
@property tex _BlurTex = clear            ; the sub-frame to add
@property float _Slice = 1                ; weight of one sub-frame: 1 / number of sub-frames
@pass
void main() { fragColor = texture(_InputMainTex, uv) + texture(_BlurTex, uv) * _Slice; }
