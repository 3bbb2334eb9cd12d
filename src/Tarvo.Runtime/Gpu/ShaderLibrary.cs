/*
 * Supplies the GLSL text shared by shader passes and the two vertex stages they can link with, a
 * screen-covering triangle and a quad placed by a matrix. Each stage is compiled through one
 * helper when first asked for, and its GL name is then kept in a static field for later callers.
 * Those names mean something only to the GL context that made them, or to one sharing its objects,
 * so the release method has to run before a different context is used. The caching takes no lock,
 * and GL calls need their context current on the calling thread.
 */
using Silk.NET.OpenGL;

namespace Tarvo.Runtime;

/// <summary>The shared full-screen vertex stage and the include every pass sees.</summary>
internal static class ShaderLibrary
{
    /// <summary>
    /// GL name of the compiled full-screen stage. 0 means not compiled yet, which works as a marker
    /// because GL never gives 0 to a shader it created.
    /// </summary>
    private static uint _vertex;
    /// <summary>
    /// Same convention for the quad stage. Its source maps gl_VertexID 0, 1, 2, 3 to the corners
    /// (0,0), (1,0), (0,1), (1,1), the order a four-vertex triangle strip needs, so no vertex
    /// attributes are read.
    /// </summary>
    private static uint _sceneVertex;

    // A unit quad (-0.5..0.5 in x and y) placed by _MVP; uv (0,0) bottom-left.
    private const string SceneVertexSource = """
        #version 330 core
        uniform mat4 _MVP;
        out vec2 uv;
        void main() {
            vec2 p = vec2(float(gl_VertexID & 1), float((gl_VertexID >> 1) & 1));
            uv = p;
            gl_Position = _MVP * vec4(p - 0.5, 0.0, 1.0);
        }
        """;

    // A single triangle that covers the target; uv (0,0) bottom-left.
    private const string VertexSource = """
        #version 330 core
        out vec2 uv;
        void main() {
            vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
            uv = p;
            gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Has to precede any other shader text: GLSL wants #version first, and motionTrail in the
    /// include reads uv and _OutputSize declared here. The uv input must keep the name and type
    /// that both vertex sources output, or linking fails. The blank last line ends the string with
    /// a line break, so appended text starts on its own line.
    /// </summary>
    public const string FragmentHeader = """
        #version 330 core
        precision highp float;
        in vec2 uv;
        out vec4 fragColor;
        uniform vec4 _OutputSize;

        """;

    /// <summary>Helpers every shader may use.</summary>
    public const string Include = """
        const float PI = 3.14159265358979;
        float luminance(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        vec3 rgb2hsv(vec3 c) {
            vec4 K = vec4(0.0, -1.0 / 3.0, 2.0 / 3.0, -1.0);
            vec4 p = mix(vec4(c.bg, K.wz), vec4(c.gb, K.xy), step(c.b, c.g));
            vec4 q = mix(vec4(p.xyw, c.r), vec4(c.r, p.yzx), step(p.x, c.r));
            float d = q.x - min(q.w, q.y);
            float e = 1.0e-10;
            return vec3(abs(q.z + (q.w - q.y) / (6.0 * d + e)), d / (q.x + e), q.x);
        }
        vec3 hsv2rgb(vec3 c) {
            vec3 p = abs(fract(c.xxx + vec3(1.0, 2.0 / 3.0, 1.0 / 3.0)) * 6.0 - 3.0);
            return c.z * mix(vec3(1.0), clamp(p - 1.0, 0.0, 1.0), c.y);
        }
        float hash12(vec2 p) {
            vec3 p3 = fract(vec3(p.xyx) * 0.1031);
            p3 += dot(p3, p3.yzx + 33.33);
            return fract((p3.x + p3.y) * p3.z);
        }
        vec4 premultiply(vec4 c) { return vec4(c.rgb * c.a, c.a); }
        vec4 unpremultiply(vec4 c) { return c.a > 0.0 ? vec4(c.rgb / c.a, c.a) : vec4(0.0); }
        // floor(sqrt(v)) for v >= 0, corrected where the float root lands a whole step off.
        int isqrt(int v) {
            int m = int(sqrt(float(v)));
            if ((m + 1) * (m + 1) <= v) m++;
            if (m * m > v) m--;
            return m;
        }
        // The texel under the pixel, for a texture of the target's size (no filtering needed there).
        #define texelHere(t) texelFetch(t, ivec2(gl_FragCoord.xy), 0)
        // Whether a texture property holds a real texture: unset ones are bound to 1x1 defaults.
        bool texBound(vec4 texelSize) { return texelSize.z * texelSize.w > 1.0; }
        // Straight-alpha "over" of a layer whose colour becomes the blend result where the base is opaque.
        vec4 compositeOver(vec4 base, vec4 layer, vec3 blended, float opacity) {
            float sa = clamp(layer.a * opacity, 0.0, 1.0);
            float ba = base.a;
            vec3 cs = mix(layer.rgb, blended, ba);
            float oa = sa + ba * (1.0 - sa);
            vec3 co = oa > 0.0 ? (sa * cs + ba * (1.0 - sa) * base.rgb) / oa : vec3(0.0);
            return vec4(co, oa);
        }

        // tex with a motion trail over the last intensity (0..1) of its path from the untransformed image:
        // the mean of up to 16 premultiplied samples, outside the image transparent. The transform at t of
        // the path: moved by t x offset, turned by t x angle (degrees, clockwise) and scaled by scale^t
        // around centre (normalised, top-left origin). Sample i reads at t = 1 - i x intensity / 15; since
        // t falls by the same step each time, the turn and the scale of a sample follow from the previous
        // one's by a fixed turn and a fixed factor, worked out once instead of a cosine, a sine and a power
        // per sample.
        vec4 motionTrail(sampler2D tex, int samples, vec2 offset, float angle, vec2 scale, vec2 centre, float intensity) {
            vec2 size = _OutputSize.xy;
            float k = clamp(intensity, 0.0, 1.0) / 15.0;
            vec2 sa = max(abs(scale), vec2(1.0e-4));
            // At t = 1; pixels from the centre, divided by the scale (its sign kept) after the turn.
            vec2 d = (vec2(uv.x, 1.0 - uv.y) - centre - offset) * size;
            vec2 dd = offset * size * k;
            vec2 inv = sign(scale + vec2(1.0e-9)) / sa;
            vec2 grow = pow(sa, vec2(k));
            float a = radians(angle);
            vec2 rot = vec2(cos(a), sin(a));
            vec2 back = vec2(cos(a * k), sin(a * k));
            vec4 acc = vec4(0.0);
            for (int i = 0; i < samples; i++) {
                vec2 r = vec2(rot.x * d.x + rot.y * d.y, -rot.y * d.x + rot.x * d.y);
                vec2 p = r * inv / size + centre;
                bool inside = p.x >= 0.0 && p.x <= 1.0 && p.y >= 0.0 && p.y <= 1.0;
                vec4 s = inside ? texture(tex, vec2(p.x, 1.0 - p.y)) : vec4(0.0);
                acc += premultiply(s);
                d += dd;
                inv *= grow;
                rot = vec2(rot.x * back.x + rot.y * back.y, rot.y * back.x - rot.x * back.y);
            }
            return unpremultiply(acc / float(samples));
        }

        """;

    /// <summary>
    /// Vertex ids 0, 1, 2 give uv (0,0), (2,0), (0,2) and clip positions (-1,-1), (3,-1), (-1,3);
    /// the part left after clipping is the whole target, with uv running from 0 to 1. Once the name
    /// is cached, the gl argument goes unused.
    /// </summary>
    public static uint VertexShader(GL gl) => _vertex != 0 ? _vertex : _vertex = CompileVertex(gl, VertexSource, "full-screen vertex stage");

    /// <summary>
    /// A failed compile throws before the assignment, so the field stays 0 and the next call
    /// compiles again.
    /// </summary>
    public static uint SceneVertexShader(GL gl) => _sceneVertex != 0 ? _sceneVertex : _sceneVertex = CompileVertex(gl, SceneVertexSource, "scene vertex stage");

    private static uint CompileVertex(GL gl, string source, string what)
    {
        var vs = gl.CreateShader(ShaderType.VertexShader);
        gl.ShaderSource(vs, source);
        gl.CompileShader(vs);
        // GL reports compile errors through this status, not by an exception, so it must be
        // queried before the name is handed out.
        gl.GetShader(vs, ShaderParameterName.CompileStatus, out var ok);
        if (ok == 0) throw new ShaderException(what + ": " + gl.GetShaderInfoLog(vs));
        return vs;
    }

    /// <summary>
    /// Needs the owning context current. A shader still attached to a program is only marked for
    /// deletion by GL and lives until it is detached, so programs already linked keep working.
    /// </summary>
    internal static void Release(GL gl)
    {
        if (_vertex != 0) gl.DeleteShader(_vertex);
        if (_sceneVertex != 0) gl.DeleteShader(_sceneVertex);
        // Zeroing makes a second release do nothing and the next request compile afresh; a stale
        // name would otherwise be returned as if still valid.
        _vertex = 0;
        _sceneVertex = 0;
    }
}
