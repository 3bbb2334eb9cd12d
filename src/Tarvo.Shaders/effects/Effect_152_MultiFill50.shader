@shader Orvale/Effect_152_MultiFill50
@describe Star stamping: over the picture "_InputTex" draws the sprite "_InputMainTex" at up to 50 points of "_ArrayParams" (x, y in uv and a brightness per point; points of brightness 0 draw nothing), each _SizeWB of the target's height across (the width corrected by _OutputTexSizeBi = width / height); one pass per blend: 0 add, 1 screen, 2 lighten, 3 normal.
@property tex _MainTex                    ; the effect's input (not read)
@property tex _InputMainTex = clear       ; the star sprite
@property tex _InputTex = clear           ; the picture being stamped
@property float _OutputTexSizeBi = 1      ; width / height of the target
@property floats _ArrayParams 150         ; x, y, brightness per point
@property float _SizeWB = 0.1             ; star size as a fraction of the target's height
@property int _Mode = 0                   ; blend pass: 0 add, 1 screen, 2 lighten, 3 normal; above 3 acts as 3, below 0 draws every pass

const int POINTS = 50;
// The stars over this pixel, premultiplied and summed (add, screen, lighten) or composited in order (normal).
vec4 star(vec2 p, int i) {
    float x = _ArrayParams_at(3 * i);
    float y = _ArrayParams_at(3 * i + 1);
    float k = _ArrayParams_at(3 * i + 2);
    vec2 d = (p - vec2(x, y)) * vec2(_OutputTexSizeBi, 1.0) / max(_SizeWB, 1.0e-4) + 0.5;
    if (k <= 0.0 || d.x < 0.0 || d.x > 1.0 || d.y < 0.0 || d.y > 1.0) return vec4(0.0);
    vec4 s = texture(_InputMainTex, d);
    return vec4(s.rgb * s.a * k, s.a * k);
}
vec4 stamped(vec2 p, int mode) {
    vec4 base = texture(_InputTex, p);
    vec3 rgb = base.rgb;
    float a = base.a;
    for (int i = 0; i < POINTS; i++) {
        vec4 s = star(p, i);
        if (s.a <= 0.0) continue;
        vec3 sc = s.rgb;
        if (mode == 0) rgb = rgb + sc;
        else if (mode == 1) rgb = 1.0 - (1.0 - rgb) * (1.0 - sc);
        else if (mode == 2) rgb = max(rgb, sc);
        else rgb = sc + rgb * (1.0 - s.a);
        a = s.a + a * (1.0 - s.a);
    }
    return vec4(clamp(rgb, 0.0, 1.0), a);
}
@pass add
void main() { fragColor = stamped(uv, 0); }
@pass screen
void main() { fragColor = stamped(uv, 1); }
@pass lighten
void main() { fragColor = stamped(uv, 2); }
@pass normal
void main() { fragColor = stamped(uv, 3); }
