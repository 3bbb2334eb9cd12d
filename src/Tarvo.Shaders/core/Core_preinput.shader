@shader Core_preinput
@describe Brings a host frame into the module's convention before an effect uses it: undoes an
@describe upside-down delivery, divides premultiplied colour by alpha, converts YUV to RGB and
@describe turns the frame upright by the source's rotation (clockwise degrees, right angles only).
@property tex _MainTex
@property int _EnableFlipY = 0      ; 1: the frame arrived upside down
@property int _EnableUnpremult = 0  ; 1: the colour is premultiplied by alpha
@property int _EnableYUV = 0        ; 1: r, g, b hold full-range BT.601 Y, U, V
@property int _Rotation = 0         ; 0, 90, 180 or 270; other values draw unrotated

// The point of the stored source frame that lands at output point p.
vec2 sourcePoint(vec2 p) {
    // GLSL leaves % of a negative number undefined.
    int r = _Rotation - 360 * int(floor(float(_Rotation) / 360.0));
    vec2 s = p;
    if (r == 90) s = vec2(1.0 - p.y, p.x);
    else if (r == 180) s = vec2(1.0 - p.x, 1.0 - p.y);
    else if (r == 270) s = vec2(p.y, 1.0 - p.x);
    if (_EnableFlipY == 1) s.y = 1.0 - s.y;
    return s;
}

vec3 yuvToRgb(vec3 yuv) {
    float y = yuv.x;
    float u = yuv.y - 0.5;
    float v = yuv.z - 0.5;
    return clamp(vec3(y + 1.402 * v, y - 0.344136 * u - 0.714136 * v, y + 1.772 * u), 0.0, 1.0);
}

@pass
void main() {
    vec4 c = texture(_MainTex, sourcePoint(uv));
    if (_EnableYUV == 1) c.rgb = yuvToRgb(c.rgb);
    if (_EnableUnpremult == 1) c = unpremultiply(c);
    fragColor = c;
}
