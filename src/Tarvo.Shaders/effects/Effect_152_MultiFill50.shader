@shader Orvale/Effect_152_MultiFill50
@describe Star stamping: draws the sprite "_InputMainTex" at up to 50 points of "_ArrayParams" (x, y, brightness per point) over the picture "_InputTex", one pass per blend mode (_Mode). The passes themselves copy the picture unchanged.
@property tex _MainTex                    ; the effect's input (not bound by the starlight draw)
@property tex _InputMainTex = clear       ; the star sprite
@property tex _InputTex = clear           ; the picture being stamped
@property float _OutputTexSizeBi = 1      ; width / height of the target
@property floats _ArrayParams 150         ; three floats per point
@property float _SizeWB = 1               ; star size
@property int _Mode = 0                   ; blend pass

vec4 picture(vec2 p) { return _InputTex_TexelSize.z * _InputTex_TexelSize.w > 1.0 ? texture(_InputTex, p) : texture(_MainTex, p); }
@pass mode0
void main() { fragColor = picture(uv); }
@pass mode1
void main() { fragColor = picture(uv); }
@pass mode2
void main() { fragColor = picture(uv); }
@pass mode3
void main() { fragColor = picture(uv); }
