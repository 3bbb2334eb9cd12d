using System.Numerics;
using Silk.NET.OpenGL;

namespace Tarvo.Runtime;

/// <summary>Full-screen draws: blits with or without a material, and clears.</summary>
public static class Graphics
{
    private static uint _vao;
    private static Material? _copy;
    private static float[] _padding = [];
    private static readonly Dictionary<string, Texture2D> Defaults = new();

    private const string CopyShader = """
        @shader Hidden/Copy
        @property tex _MainTex
        @pass
        void main() { fragColor = texture(_MainTex, uv); }
        """;

    /// <summary>Full-screen draws since start; benchmarks read it.</summary>
    public static long DrawCount { get; private set; }

    /// <summary>A plain bilinear, scaled copy of <paramref name="source"/> into <paramref name="target"/> (null: the window).</summary>
    public static void Blit(Texture? source, RenderTexture? target)
    {
        _copy ??= new Material(Shader.Parse(CopyShader, "runtime"));
        _copy.SetTexture("_MainTex", source);
        Blit(source, target, _copy, -1);
    }

    /// <summary>
    /// Draws <paramref name="material"/> over the whole target; a source goes to "_MainTex"; a
    /// negative pass draws every pass in order. The previously active target is restored.
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? target, Material material, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (material.IsDestroyed) throw new InvalidOperationException($"material {material.Name} is destroyed");
        if (target is { IsDestroyed: true }) throw new InvalidOperationException("blit into a destroyed render target");
        if (source != null) material.SetTexture("_MainTex", source);
        var shader = material.Shader;
        if (pass >= shader.PassCount) throw new ArgumentOutOfRangeException(nameof(pass), $"shader {shader.Name} has {shader.PassCount} passes");
        var previous = RenderTexture.Active;
        var gl = GpuDevice.Current.GL;
        RenderTexture.Bind(target);
        var (w, h) = target != null ? (target.Width, target.Height) : GpuDevice.Current.DrawableSize;
        BindEmptyVertexArray(gl);
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.CullFace);
        gl.Disable(EnableCap.ScissorTest);
        try
        {
            if (pass >= 0) Draw(gl, material, pass, w, h);
            else for (var p = 0; p < shader.PassCount; p++) Draw(gl, material, p, w, h);
        }
        finally
        {
            gl.Disable(EnableCap.Blend);
            RenderTexture.Bind(previous);
        }
    }

    private static void Draw(GL gl, Material material, int pass, int w, int h) =>
        Draw(gl, material, pass, w, h, material.Shader.Program(pass), null);

    /// <summary>Binds the pass with its properties; a model-view-projection draws a placed quad instead of the full-screen triangle.</summary>
    internal static void Draw(GL gl, Material material, int pass, int w, int h, ShaderProgram program, System.Numerics.Matrix4x4? mvp)
    {
        var shader = material.Shader;
        gl.UseProgram(program.Id);
        var blend = shader.PassBlend(pass);
        if (blend.Enabled)
        {
            gl.Enable(EnableCap.Blend);
            gl.BlendFuncSeparate(blend.Src, blend.Dst, blend.SrcAlpha, blend.DstAlpha);
            gl.BlendEquation(blend.Op);
        }
        else gl.Disable(EnableCap.Blend);
        if (program.OutputSizeLocation >= 0) gl.Uniform4(program.OutputSizeLocation, w, h, 1f / w, 1f / h);
        var props = shader.Properties;
        var unit = 0;
        for (var i = 0; i < props.Count; i++)
        {
            var p = props[i];
            var loc = program.Locations[i];
            switch (p.Kind)
            {
                case ShaderPropertyKind.Float:
                    if (loc >= 0) gl.Uniform1(loc, material.ScalarFor(p));
                    break;
                case ShaderPropertyKind.Int:
                    if (loc >= 0) gl.Uniform1(loc, (int)material.ScalarFor(p));
                    break;
                case ShaderPropertyKind.Vector:
                case ShaderPropertyKind.Color:
                    if (loc >= 0) { var v = material.VectorFor(p); gl.Uniform4(loc, v.X, v.Y, v.Z, v.W); }
                    break;
                case ShaderPropertyKind.Texture:
                    // Select the unit first: making a default texture binds it, which must not
                    // replace the texture already bound on the previous unit.
                    gl.ActiveTexture(TextureUnit.Texture0 + unit);
                    var t = material.GetTexture(p.Name);
                    if (t == null || t.IsDestroyed) t = DefaultTexture(t == null ? p.TextureDefault : "clear");
                    gl.BindTexture(TextureTarget.Texture2D, t.Handle);
                    if (loc >= 0) gl.Uniform1(loc, unit);
                    var ts = program.TexelSizeLocations[i];
                    if (ts >= 0) gl.Uniform4(ts, 1f / t.Width, 1f / t.Height, t.Width, t.Height);
                    unit++;
                    break;
                case ShaderPropertyKind.FloatArray:
                    if (loc >= 0)
                    {
                        var n = (p.ArrayLength + 3) / 4;
                        gl.Uniform4(loc, (uint)n, Padded(material.GetFloatArray(p.Name), n * 4));
                    }
                    break;
            }
        }
        if (mvp is { } m)
        {
            if (program.MvpLocation >= 0)
                unsafe { gl.UniformMatrix4(program.MvpLocation, 1, false, (float*)&m); }
            gl.DrawArrays(PrimitiveType.TriangleStrip, 0, 4);
        }
        else gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        RenderTexture.Bound?.NoteWrite();
        DrawCount++;
        gl.ActiveTexture(TextureUnit.Texture0);
    }

    /// <summary>The first <paramref name="length"/> values, zero-filled past the end, without a new array per draw.</summary>
    private static ReadOnlySpan<float> Padded(float[]? values, int length)
    {
        if (values != null && values.Length >= length) return values.AsSpan(0, length);
        if (_padding.Length < length) _padding = new float[length];
        var span = _padding.AsSpan(0, length);
        var copied = values?.Length ?? 0;
        values?.CopyTo(span);
        span[copied..].Clear();
        return span;
    }

    // Core profile needs a vertex array bound even though the vertex stages generate their positions.
    internal static void BindEmptyVertexArray(GL gl)
    {
        if (_vao == 0) _vao = gl.GenVertexArray();
        gl.BindVertexArray(_vao);
    }

    /// <summary>Fills a target (null: the window) with one colour; the active target is restored.</summary>
    public static void ClearRenderTarget(RenderTexture? target, Color color)
    {
        if (target is { IsDestroyed: true }) throw new InvalidOperationException("clear of a destroyed render target");
        var previous = RenderTexture.Active;
        var gl = GpuDevice.Current.GL;
        RenderTexture.Bind(target);
        gl.ClearColor(color.r, color.g, color.b, color.a);
        gl.Clear(ClearBufferMask.ColorBufferBit | (target is { Depth: > 0 } ? ClearBufferMask.DepthBufferBit : 0));
        RenderTexture.Bind(previous);
    }

    /// <summary>1×1 defaults for unset texture properties: white, black, clear, gray.</summary>
    public static Texture2D DefaultTexture(string name)
    {
        if (Defaults.TryGetValue(name, out var t) && !t.IsDestroyed) return t;
        var c = name switch
        {
            "white" => new Color32(255, 255, 255, 255),
            "black" => new Color32(0, 0, 0, 255),
            "gray" => new Color32(128, 128, 128, 255),
            _ => new Color32(0, 0, 0, 0),
        };
        t = new Texture2D(1, 1) { Name = "default-" + name };
        t.SetPixel32(0, 0, c);
        t.Apply();
        Defaults[name] = t;
        return t;
    }

    /// <summary>Waits for the GPU to finish the queued work.</summary>
    public static void Finish() => GpuDevice.Current.GL.Finish();

    internal static void ReleaseDeviceObjects()
    {
        var gl = GpuDevice.Current.GL;
        if (_vao != 0) gl.DeleteVertexArray(_vao);
        _vao = 0;
        _copy?.Shader.ReleasePrograms();
        _copy = null;
        foreach (var t in Defaults.Values) t.Destroy();
        Defaults.Clear();
        RenderTexture.ReleaseAllTemporaries();
        ShaderLibrary.Release(gl);
    }
}
