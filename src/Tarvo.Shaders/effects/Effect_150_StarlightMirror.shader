@shader Orvale/Effect_150_StarlightMirror
@describe Starlight: picks highlight points of a small analysis image (_PointMode 0..5, prepared from "_JiSuanInputTex" by _ZaseMode 0..3) and stamps the star sprite "_StarLInputTex" on them over "_InputMainTex" with the fill effects 152 and 156. This pass is point mode 0's analysis of the effect's input: the luminance of pixels at or above _Threshold, black elsewhere.
@property tex _MainTex                    ; the effect's input, analysed by point mode 0
@property tex _InputMainTex = clear       ; the frame that receives the stars
@property int _PointMode = 0              ; 0 thinned, 1 brightest, 2 isolated, 3 isolated with afterglow, 4 corners, 5 corner buckets
@property int _ZaseMode = 0               ; 0 grey high-pass, 1 edges, 2 difference of blurs, 3 grey
@property int _MaxPointCount = 50         ; most points per draw
@property int _ParamValue = 0             ; corner threshold of point mode 4
@property int _BlendMode = 0              ; pass of the star stamping
@property float _152_SizeWB = 1           ; star size
@property float _Threshold = 0.7          ; luminance from which a pixel of the input counts as a highlight (point mode 0)
@property tex _JiSuanInputTex = clear     ; source picture of the analysis
@property tex _InputTex = clear           ; analysis image
@property tex _StarLInputTex = clear      ; star sprite

@pass
void main() {
    float l = luminance(texture(_MainTex, uv).rgb);
    fragColor = vec4(vec3(l >= _Threshold ? l : 0.0), 1.0);
}
