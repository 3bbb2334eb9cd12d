using System.Numerics;
using Silk.NET.OpenGL;

namespace Tarvo.Runtime;

/// <summary>Full-screen draws: blits with or without a material, and clears.</summary>
public static class Graphics
{
    private static uint _vao;
    private static uint _readFbo;
    private static PixelBox? _readWithin;
    // The box of the draw in progress over a box of its target; null while the scissor test is off.
    private static PixelBox? _scissor;
    private static Material? _copy;
    private static float[] _padding = [];
    private static readonly Dictionary<string, Texture2D> Defaults = new();

    private const string CopyShader = """
        @shader Hidden/Copy
        @property tex _MainTex
        @pass
        void main() { fragColor = texture(_MainTex, uv); }
        """;

    /// <summary>Passes since start (shader draws and framebuffer copies); benchmarks read it.</summary>
    public static long DrawCount { get; private set; }

    /// <summary>Passes done as a plain clear of their target, without a shader.</summary>
    public static long ClearCount { get; private set; }

    /// <summary>A plain bilinear, scaled copy of <paramref name="source"/> into <paramref name="target"/> (null: the window).</summary>
    public static void Blit(Texture? source, RenderTexture? target)
    {
        // A copy onto itself changes nothing; a copy of the same size moves texels as they are.
        if (source != null && ReferenceEquals(source, target) && !target.IsDestroyed) return;
        if (source != null && target != null && CopyExact(source, target)) return;
        _copy ??= new Material(Shader.Parse(CopyShader, "runtime"));
        _copy.SetTexture("_MainTex", source);
        Blit(source, target, _copy, -1);
    }

    /// <summary>
    /// Draws <paramref name="material"/> over the whole target; a source goes to "_MainTex"; a
    /// negative pass draws every pass in order, each into the target or into the intermediate it
    /// names (pooled temporaries of the draw). The previously active target is restored.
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
        var (w, h) = target != null ? (target.Width, target.Height) : GpuDevice.Current.DrawableSize;
        BindEmptyVertexArray(gl);
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.CullFace);
        gl.Disable(EnableCap.ScissorTest);
        RenderTexture?[]? intermediates = null;
        try
        {
            // Switches are worked out once, against the draw's target, for every pass.
            var switches = shader.Defines.Count > 0 ? Variant(material, w, h) : 0;
            if (pass >= 0) DrawPass(gl, material, pass, target, w, h, null, switches);
            else
            {
                var targets = shader.Targets;
                if (targets.Count > 0) intermediates = new RenderTexture?[targets.Count];
                for (var p = 0; p < shader.PassCount; p++)
                {
                    if (!shader.PassDrawn(p, switches)) continue;
                    var into = shader.PassInto(p);
                    if (into == null)
                    {
                        DrawPass(gl, material, p, target, w, h, intermediates, switches);
                        continue;
                    }
                    var i = IndexOf(targets, into);
                    var t = targets[i];
                    var (tw, th) = t.Like is { } like ? Size(ResolveTexture(material, shader.FindProperty(like)!)) : (w, h);
                    var (iw, ih) = t.Width > 0 ? (t.Width, t.Height) : (Scaled(tw, t.Scale), Scaled(th, t.Scale));
                    var rt = intermediates![i] ??= RenderTexture.GetTemporary(iw, ih, 0, t.Format);
                    if (t.Point) rt.FilterMode = FilterMode.Point;
                    DrawPass(gl, material, p, rt, rt.Width, rt.Height, intermediates, switches);
                }
            }
        }
        finally
        {
            gl.Disable(EnableCap.Blend);
            if (intermediates != null)
                foreach (var rt in intermediates)
                {
                    // Pooled targets go back filtered, as every other user of the pool expects them.
                    if (rt != null) rt.FilterMode = FilterMode.Bilinear;
                    RenderTexture.ReleaseTemporary(rt);
                }
            RenderTexture.Bind(previous);
        }
    }

    /// <summary>
    /// Draws a composite: a material whose one pass is marked <c>@over BASE LAYER</c>, with both
    /// textures and the target of one size. Gives the texture that holds the result. A layer known to be
    /// transparent black outside a box (a placed draw that has only waited to clear the rest) is drawn
    /// over that box only: into the target, left transparent elsewhere, when the base is the layer itself;
    /// into the base itself, which keeps its pixels elsewhere, when <paramref name="baseMayChange"/> says
    /// the base is not needed afterwards. Otherwise, and for any other material, the target is drawn whole.
    /// </summary>
    public static RenderTexture Composite(Material material, RenderTexture target, bool baseMayChange)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(target);
        var shader = material.Shader;
        if (!material.IsDestroyed && !target.IsDestroyed && shader.PassCount == 1 && shader.Targets.Count == 0
            && shader.PassCoversTarget(0) && shader.PassOver(0) is { } over)
        {
            var baseTex = ResolveTexture(material, shader.FindProperty(over.Base)!) as RenderTexture;
            var layer = ResolveTexture(material, shader.FindProperty(over.Layer)!) as RenderTexture;
            if (baseTex != null && layer is { ClearOutside: { } box } && SameSize(baseTex, target) && SameSize(layer, target)
                && !ReferenceEquals(layer, target)
                && (shader.Defines.Count > 0 ? Variant(material, target.Width, target.Height) : 0) is var switches
                && shader.PassDrawn(0, switches))
            {
                if (ReferenceEquals(baseTex, layer))
                {
                    // The layer over itself: transparent black wherever the layer is.
                    target.Clear(Vector4.Zero);
                    if (box.IsEmpty) return target;
                    target.Keep(box);
                    DrawOver(material, 0, target, box, switches);
                    return target;
                }
                if (baseMayChange && !ReferenceEquals(baseTex, target) && baseTex.Format == RenderTextureFormat.RGBA8)
                {
                    // Outside the box the composite is the base: draw the box into the base itself,
                    // reading the base from a copy of that box.
                    if (box.IsEmpty) return baseTex;
                    baseTex.Settle();
                    var scratch = RenderTexture.GetTemporary(target.Width, target.Height);
                    try
                    {
                        // A temporary's contents are undefined: only the box is ever read.
                        scratch.Overwritten();
                        CopyBox(baseTex, scratch, box);
                        material.SetTexture(over.Base, scratch);
                        DrawOver(material, 0, baseTex, box, switches);
                    }
                    finally
                    {
                        material.SetTexture(over.Base, baseTex);
                        RenderTexture.ReleaseTemporary(scratch);
                    }
                    return baseTex;
                }
            }
        }
        Blit(null, target, material, -1);
        return target;
    }

    private static bool SameSize(Texture a, Texture b) => a.Width == b.Width && a.Height == b.Height;

    private static void DrawOver(Material material, int pass, RenderTexture target, PixelBox box, int switches)
    {
        var previous = RenderTexture.Active;
        var gl = GpuDevice.Current.GL;
        BindEmptyVertexArray(gl);
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.CullFace);
        try
        {
            DrawWithin(gl, material, pass, target, box, material.Shader.Program(pass, switches), null, pixelLocal: true);
        }
        finally
        {
            gl.Disable(EnableCap.Blend);
            RenderTexture.Bind(previous);
        }
    }

    // The same box of two RGBA8 targets of one size, texels as they are.
    private static void CopyBox(RenderTexture source, RenderTexture target, PixelBox box)
    {
        target.Changing(whole: false);
        target.NoteWrite();
        BlitTexels(GpuDevice.Current.GL, source.Holder.Framebuffer, target, box);
    }

    /// <summary>
    /// A box of texels as they are, from a read framebuffer into the same box of a target of its size
    /// and format; the scissor and the bound target are left as they were.
    /// </summary>
    private static void BlitTexels(GL gl, uint from, RenderTexture to, PixelBox box)
    {
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, from);
        gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, to.Framebuffer);
        gl.Disable(EnableCap.ScissorTest);
        gl.BlitFramebuffer(box.X, box.Y, box.Right, box.Top, box.X, box.Y, box.Right, box.Top, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
        RestoreScissor(gl);
        DrawCount++;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, RenderTexture.Bound?.Framebuffer ?? 0);
    }

    private static int IndexOf(IReadOnlyList<ShaderTarget> targets, string name)
    {
        for (var i = 0; i < targets.Count; i++) if (targets[i].Name == name) return i;
        throw new InvalidOperationException("no target " + name);
    }

    private static (int, int) Size(Texture t) => (t.Width, t.Height);

    // An intermediate's side: the target's side times the scale, rounded, at least 1.
    private static int Scaled(int side, float scale) => Math.Max(1, (int)MathF.Round(side * scale));

    private static void DrawPass(GL gl, Material material, int pass, RenderTexture? target, int w, int h, RenderTexture?[]? intermediates, int switches)
    {
        var shader = material.Shader;
        if (shader.PassClear(pass) is { } colour)
        {
            var c = material.GetVector(colour);
            if (target != null)
            {
                target.Clear(c);
                return;
            }
            RenderTexture.Bind(null);
            gl.ClearColor(c.X, c.Y, c.Z, c.W);
            gl.Clear(ClearBufferMask.ColorBufferBit);
            ClearCount++;
            return;
        }
        // A copy pass of a texture that can be copied as it is draws nothing.
        if (target != null && shader.PassCopy(pass) is { } copied && CopyExact(ResolveTexture(material, shader.FindProperty(copied)!), target)) return;
        if (target != null && shader.PassCovers(pass) is { } rect && BoxOf(material.GetVector(rect), w, h) is { } box
            && box != new PixelBox(0, 0, w, h) && shader.PassCoversTarget(pass))
        {
            // Transparent outside its rectangle: a clear, and the draw over the rectangle only. The
            // clear waits, and is then needed outside the box only.
            target.Clear(Vector4.Zero);
            if (box.IsEmpty) return;
            target.Keep(box);
            DrawWithin(gl, material, pass, target, box, shader.Program(pass, switches), intermediates, false);
            return;
        }
        // Copies that wait on a target drawn in part are made by the draw itself.
        if (target != null)
        {
            if (shader.PassCoversTarget(pass)) target.Replacing();
            else target.Settle();
        }
        RenderTexture.Bind(target);
        Draw(gl, material, pass, w, h, shader.Program(pass, switches), null, intermediates, target);
    }

    /// <summary>
    /// The pixels (GL rows, from the bottom) that a rectangle of normalised top-left coordinates may
    /// touch in a w by h target, a pixel wider on every side than its edges; empty for a rectangle
    /// without area; null when it is not a finite rectangle.
    /// </summary>
    private static PixelBox? BoxOf(Vector4 r, int w, int h)
    {
        if (!float.IsFinite(r.X) || !float.IsFinite(r.Y) || !float.IsFinite(r.Z) || !float.IsFinite(r.W)) return null;
        if (r.Z <= 0 || r.W <= 0) return new PixelBox(0, 0, 0, 0);
        static int Clamp(double v, int max) => (int)Math.Clamp(v, 0, max);
        var x0 = Clamp(Math.Floor(r.X * (double)w) - 1, w);
        var x1 = Clamp(Math.Ceiling((r.X + (double)r.Z) * w) + 1, w);
        var y0 = Clamp(Math.Floor((1 - r.Y - (double)r.W) * h) - 1, h);
        var y1 = Clamp(Math.Ceiling((1 - (double)r.Y) * h) + 1, h);
        return new PixelBox(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // One pass over a box of the target only. Reading pixel by pixel (the caller's word), it leaves
    // waiting clears of textures that already hold that box waiting.
    private static void DrawWithin(GL gl, Material material, int pass, RenderTexture target, PixelBox box, ShaderProgram program,
        RenderTexture?[]? intermediates, bool pixelLocal)
    {
        RenderTexture.Bind(target);
        var (scissor, within) = (_scissor, _readWithin);
        _scissor = box;
        if (pixelLocal) _readWithin = box;
        RestoreScissor(gl);
        try
        {
            Draw(gl, material, pass, target.Width, target.Height, program, null, intermediates, target);
        }
        finally
        {
            (_scissor, _readWithin) = (scissor, within);
            RestoreScissor(gl);
        }
    }

    /// <summary>
    /// Sets the scissor test as the draw in progress has it: a clear or copy made in the middle of a
    /// draw puts it back this way, without asking GL.
    /// </summary>
    internal static void RestoreScissor(GL gl)
    {
        if (_scissor is not { } s)
        {
            gl.Disable(EnableCap.ScissorTest);
            return;
        }
        gl.Enable(EnableCap.ScissorTest);
        gl.Scissor(s.X, s.Y, (uint)s.Width, (uint)s.Height);
    }

    internal static void CountClear() => ClearCount++;

    /// <summary>The switches of the material's shader for a draw whose target is w by h, as bits.</summary>
    internal static int Variant(Material material, int w, int h)
    {
        var defines = material.Shader.Defines;
        var bits = 0;
        for (var i = 0; i < defines.Count; i++)
        {
            var d = defines[i];
            if (d.AllOf != null)
            {
                if ((bits & d.Terms.Mask) == d.Terms.Expected) bits |= 1 << i;
                continue;
            }
            var p = d.Tested!;
            bool holds;
            if (d.OutputSizeTest && p.Kind == ShaderPropertyKind.Texture)
            {
                var t = ResolveTexture(material, p);
                holds = t.Width == w && t.Height == h;
            }
            else if (d.OutputSizeTest)
            {
                // A size vector (1/w, 1/h, w, h) of the target's size.
                var v = material.VectorFor(p);
                holds = v.Z == w && v.W == h && v.X == 1f / w && v.Y == 1f / h;
            }
            else
            {
                var v = Number(material, p, d.Component);
                holds = d.OtherTested is { } other ? d.Holds(v, Number(material, other, d.OtherComponent)) : d.Holds(v);
            }
            if (holds) bits |= 1 << i;
        }
        return bits;
    }

    // The number a switch compares: a scalar property, or one component of a vector.
    private static float Number(Material material, ShaderProperty p, int component)
    {
        if (component < 0) return p.Kind == ShaderPropertyKind.Int ? (int)material.ScalarFor(p) : material.ScalarFor(p);
        var v = material.VectorFor(p);
        return component switch { 0 => v.X, 1 => v.Y, 2 => v.Z, _ => v.W };
    }

    /// <summary>
    /// The texture a property draws with: what is set, else its default. A property whose default is
    /// "input" takes "_MainTex" while nothing real is set (nothing, a destroyed texture or a 1x1 one).
    /// </summary>
    internal static Texture ResolveTexture(Material material, ShaderProperty p)
    {
        var t = material.GetTexture(p.Name);
        var name = p.TextureDefault;
        if (name == "input" && !Real(t))
        {
            t = material.GetTexture("_MainTex");
            name = material.Shader.FindProperty("_MainTex")?.TextureDefault ?? "clear";
            if (name == "input") name = "clear";
        }
        if (t == null) return DefaultTexture(name);
        return t.IsDestroyed ? DefaultTexture("clear") : t;
    }

    // What a shader's texBound() calls bound: a live texture of more than one texel.
    private static bool Real(Texture? t) => t is { IsDestroyed: false } && t.Width * t.Height > 1;

    /// <summary>
    /// Copies texels unchanged with a framebuffer blit when source and target are RGBA8 of the same
    /// size; false when that does not apply and the copy has to be drawn.
    /// </summary>
    private static bool CopyExact(Texture source, RenderTexture target)
    {
        if (source.IsDestroyed || target.IsDestroyed) return false;
        if (source.Width != target.Width || source.Height != target.Height) return false;
        if (target.Format != RenderTextureFormat.RGBA8) return false;
        if (source is RenderTexture { PendingClear: { } colour } waiting)
        {
            // A copy of a texture that only waits to be cleared is the same clear.
            if (!waiting.KeepsBox)
            {
                target.Clear(colour);
                return true;
            }
            waiting.Settle();
        }
        if (source is RenderTexture from && RenderTexture.CopyCanWait(from, target))
        {
            // One storage for both until one of them changes or is looked at otherwise.
            target.WaitToCopy(from);
            return true;
        }
        target.Replacing();
        var gl = GpuDevice.Current.GL;
        switch (source)
        {
            case RenderTexture { Format: RenderTextureFormat.RGBA8 } rt:
                gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, rt.Holder.Framebuffer);
                break;
            case Texture2D:
                if (_readFbo == 0) _readFbo = gl.GenFramebuffer();
                gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, _readFbo);
                gl.FramebufferTexture2D(FramebufferTarget.ReadFramebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, source.Handle, 0);
                if (gl.CheckFramebufferStatus(FramebufferTarget.ReadFramebuffer) != GLEnum.FramebufferComplete)
                {
                    RenderTexture.Bind(RenderTexture.Active);
                    return false;
                }
                break;
            default:
                return false;
        }
        gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, target.Framebuffer);
        gl.Disable(EnableCap.ScissorTest);
        gl.BlitFramebuffer(0, 0, source.Width, source.Height, 0, 0, target.Width, target.Height, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
        if (source is Texture2D)
            gl.FramebufferTexture2D(FramebufferTarget.ReadFramebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, 0, 0);
        DrawCount++;
        RenderTexture.Bind(RenderTexture.Active);
        return true;
    }

    /// <summary>Every texel of an RGBA8 target into another of its size and format, as they are: a copy that waited.</summary>
    internal static void CopyTexels(RenderTexture from, RenderTexture to) =>
        BlitTexels(GpuDevice.Current.GL, from.Framebuffer, to, new PixelBox(0, 0, to.Width, to.Height));

    /// <summary>Binds the pass with its properties; a model-view-projection draws a placed quad instead of the full-screen triangle.</summary>
    internal static void Draw(GL gl, Material material, int pass, int w, int h, ShaderProgram program, System.Numerics.Matrix4x4? mvp,
        RenderTexture?[]? intermediates = null, RenderTexture? target = null)
    {
        var shader = material.Shader;
        // Copies that wait on the target are made before it changes.
        RenderTexture.Bound?.Changing(whole: false);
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
                    BindTexture(gl, ResolveTexture(material, p), loc, program.TexelSizeLocations[i], unit);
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
        for (var i = 0; i < program.TargetLocations.Length; i++)
        {
            gl.ActiveTexture(TextureUnit.Texture0 + unit);
            // The intermediate being drawn into is never also read.
            var rt = intermediates?[i];
            Texture t = rt != null && !ReferenceEquals(rt, target) ? rt : DefaultTexture("clear");
            BindTexture(gl, t, program.TargetLocations[i], program.TargetTexelSizeLocations[i], unit);
            unit++;
        }
        if (mvp is { } m)
        {
            if (program.MvpLocation >= 0)
                unsafe { gl.UniformMatrix4(program.MvpLocation, 1, false, (float*)&m); }
            gl.DrawArrays(PrimitiveType.TriangleStrip, 0, 4);
        }
        else
        {
            gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
            // A pass over its whole target (or a box of it) is the last draw into it for now. Sent to the
            // rasterizer at once, it is drawn while the next pass is prepared; otherwise the driver holds
            // it until the next draw has been prepared and finds another target bound.
            gl.Flush();
        }
        RenderTexture.Bound?.NoteWrite();
        DrawCount++;
        gl.ActiveTexture(TextureUnit.Texture0);
    }

    private static void BindTexture(GL gl, Texture t, int location, int texelSizeLocation, int unit)
    {
        // A texture that the pass reads has its waiting clear done first.
        if (location >= 0 && t is RenderTexture rt)
        {
            if (rt.PendingClear != null && !(_readWithin is { } box && rt.ReadableWithin(box))) rt.Settle();
            // A copy that waits is read from the texture it copies.
            t = rt.Holder;
        }
        gl.BindTexture(TextureTarget.Texture2D, t.Handle);
        if (location >= 0) gl.Uniform1(location, unit);
        if (texelSizeLocation >= 0) gl.Uniform4(texelSizeLocation, 1f / t.Width, 1f / t.Height, t.Width, t.Height);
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

    /// <summary>
    /// Fills a target (null: the window) with one colour; the active target is restored. The clear of a
    /// render target waits until its contents are next needed.
    /// </summary>
    public static void ClearRenderTarget(RenderTexture? target, Color color)
    {
        if (target is { IsDestroyed: true }) throw new InvalidOperationException("clear of a destroyed render target");
        if (target != null)
        {
            target.Clear(color, depthToo: true);
            return;
        }
        var previous = RenderTexture.Active;
        var gl = GpuDevice.Current.GL;
        RenderTexture.Bind(target);
        gl.ClearColor(color.r, color.g, color.b, color.a);
        gl.Disable(EnableCap.ScissorTest);
        gl.Clear(ClearBufferMask.ColorBufferBit);
        ClearCount++;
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
        if (_readFbo != 0) gl.DeleteFramebuffer(_readFbo);
        _readFbo = 0;
        _copy?.Shader.ReleasePrograms();
        _copy = null;
        foreach (var t in Defaults.Values) t.Destroy();
        Defaults.Clear();
        RenderTexture.ReleaseAllTemporaries();
        ShaderLibrary.Release(gl);
    }
}
