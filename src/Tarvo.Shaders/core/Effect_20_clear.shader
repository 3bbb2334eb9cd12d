@shader Orvale/Effect_20_clear
@describe Fills the whole target with _Color; the input is not read.
@property tex _MainTex                    ; the effect's input (not read)
@property color _Color = (0,0,0,0)        ; fill colour, straight alpha
@pass
@clear _Color
void main() { fragColor = _Color; }
