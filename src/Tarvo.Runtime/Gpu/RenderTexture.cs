using System.Numerics;
using Silk.NET.OpenGL;

namespace Tarvo.Runtime;

/// <summary>Colour storage of a render target.</summary>
public enum RenderTextureFormat
{
    /// <summary>Four 8-bit channels: every frame and scratch texture the module hands around.</summary>
    RGBA8,

    /// <summary>
    /// Four 16-bit float channels, for intermediates that hold premultiplied colour or sums that 8 bits
    /// would band: filterable everywhere, renderable on GL 3.3 and on GLES 3 with the colour-buffer
    /// half-float (or float) extension, core in GLES 3.2.
    /// </summary>
    RGBAHalf,

    /// <summary>
    /// Four 32-bit float channels, for intermediates read at whole texels: renderable on GL 3.3 and on
    /// GLES 3 with the colour-buffer float extension (core in GLES 3.2); GLES filters it only with
    /// the float-linear extension, so it is meant to be sampled with point filtering.
    /// </summary>
    RGBAFloat,
}

/// <summary>A box of whole pixels in GL order: x, y from the bottom-left.</summary>
public readonly record struct PixelBox(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Top => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;
    public bool Contains(PixelBox b) => b.X >= X && b.Y >= Y && b.Right <= Right && b.Top <= Top;
}

/// <summary>A render target (RGBA8 unless asked otherwise; bilinear, clamped); storage is allocated at creation.</summary>
public sealed class RenderTexture : Texture
{
    private static RenderTexture? _active;
    private static readonly Dictionary<(int, int, int, RenderTextureFormat), Stack<RenderTexture>> Pool = new();
    private uint _fbo;
    private uint _depth;
    private Vector4? _pendingClear;
    // With a waiting clear: the pixel box a draw has filled since, which the clear leaves alone.
    private PixelBox? _kept;
    private bool _pendingDepth;
    private bool _shared;

    public RenderTexture(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.RGBA8) : base(width, height)
    {
        Depth = depth;
        Format = format;
        var gl = Gl;
        unsafe
        {
            if (format == RenderTextureFormat.RGBAHalf)
                gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba16f, (uint)width, (uint)height, 0,
                    PixelFormat.Rgba, PixelType.HalfFloat, null);
            else if (format == RenderTextureFormat.RGBAFloat)
                gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba32f, (uint)width, (uint)height, 0,
                    PixelFormat.Rgba, PixelType.Float, null);
            else
                gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)width, (uint)height, 0,
                    PixelFormat.Rgba, PixelType.UnsignedByte, null);
        }
        _fbo = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _fbo);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, Handle, 0);
        if (depth > 0)
        {
            _depth = gl.GenRenderbuffer();
            gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, _depth);
            gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, InternalFormat.Depth24Stencil8, (uint)width, (uint)height);
            gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthStencilAttachment, RenderbufferTarget.Renderbuffer, _depth);
        }
        var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, Bound?._fbo ?? 0);
        if (status != GLEnum.FramebufferComplete)
        {
            Destroy();
            throw new InvalidOperationException($"render target {width}x{height} is incomplete: {status}");
        }
    }

    /// <summary>Depth buffer bits (0: none).</summary>
    public int Depth { get; }

    public RenderTextureFormat Format { get; }

    internal uint Framebuffer => _fbo;

    /// <summary>The target that draws and read-backs go to; null is the window.</summary>
    public static RenderTexture? Active
    {
        get => _active is { IsDestroyed: true } ? null : _active;
        set
        {
            if (value is { IsDestroyed: true }) value = null;
            _active = value;
            Bind(value);
        }
    }

    /// <summary>The target whose framebuffer is bound: every draw goes to it.</summary>
    internal static RenderTexture? Bound { get; private set; }

    internal static void ForgetBinding() => Bound = null;

    // Binding counts as a write: whatever follows may draw or clear.
    internal static void Bind(RenderTexture? target)
    {
        target?.NoteWrite();
        Bound = target;
        var gl = Gl;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, target?._fbo ?? 0);
        if (target != null) gl.Viewport(0, 0, (uint)target.Width, (uint)target.Height);
        else
        {
            var (w, h) = GpuDevice.Current.DrawableSize;
            gl.Viewport(0, 0, (uint)w, (uint)h);
        }
    }

    // ---- clears that wait until something looks ----

    /// <summary>
    /// Fills the target with one colour. The clear waits until the contents are next read or partly
    /// drawn over; a draw that covers every pixel makes it unnecessary. A target whose native handle
    /// went out (a host may touch it directly) is cleared at once.
    /// </summary>
    internal void Clear(Vector4 colour, bool depthToo = false)
    {
        if (IsDestroyed) return;
        NoteWrite();
        _pendingClear = colour;
        _kept = null;
        _pendingDepth = depthToo && Depth > 0;
        if (_shared || Depth > 0) Settle();
    }

    /// <summary>The whole target is about to be written over: a waiting clear would change nothing.</summary>
    internal void Overwritten()
    {
        _pendingClear = null;
        _kept = null;
    }

    /// <summary>The colour a waiting clear will fill the target with; null when none waits.</summary>
    internal Vector4? PendingClear => _pendingClear;

    /// <summary>
    /// A draw is about to fill every pixel of the box: a waiting clear is then needed outside it only,
    /// and waits on. Without a waiting clear the target is settled as for any partial draw.
    /// </summary>
    internal void Keep(PixelBox box)
    {
        if (_pendingClear == null || _kept != null) Settle();
        else _kept = box;
    }

    /// <summary>
    /// The box outside of which the target is transparent black, while it is known: a waiting clear
    /// to (0,0,0,0), of which a draw since has filled only that box (or nothing: an empty box). Null otherwise.
    /// </summary>
    public PixelBox? ClearOutside => _pendingClear == Vector4.Zero ? _kept ?? default : null;

    internal bool KeepsBox => _kept != null;

    // Whether reading only inside the box can do without the waiting clear.
    internal bool ReadableWithin(PixelBox box) => _pendingClear == null || (_kept is { } k && k.Contains(box));

    /// <summary>Does a waiting clear now, so that the contents are what they were made to be.</summary>
    internal void Settle()
    {
        if (_pendingClear is not { } c || IsDestroyed) return;
        _pendingClear = null;
        var kept = _kept;
        _kept = null;
        var gl = Gl;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _fbo);
        var scissor = gl.IsEnabled(EnableCap.ScissorTest);
        Span<int> was = stackalloc int[4];
        if (scissor) gl.GetInteger(GetPName.ScissorBox, was);
        gl.ClearColor(c.X, c.Y, c.Z, c.W);
        if (kept is { } k)
        {
            // Around the kept box: the bands below and above it, then left and right of it.
            gl.Enable(EnableCap.ScissorTest);
            ClearBand(gl, 0, 0, Width, k.Y);
            ClearBand(gl, 0, k.Top, Width, Height - k.Top);
            ClearBand(gl, 0, k.Y, k.X, k.Height);
            ClearBand(gl, k.Right, k.Y, Width - k.Right, k.Height);
        }
        else
        {
            gl.Disable(EnableCap.ScissorTest);
            if (_pendingDepth) gl.DepthMask(true);
            gl.Clear(ClearBufferMask.ColorBufferBit | (_pendingDepth ? ClearBufferMask.DepthBufferBit : 0));
        }
        _pendingDepth = false;
        Graphics.CountClear();
        if (scissor)
        {
            gl.Enable(EnableCap.ScissorTest);
            gl.Scissor(was[0], was[1], (uint)was[2], (uint)was[3]);
        }
        else gl.Disable(EnableCap.ScissorTest);
        // Back to the bound target; a clear does not depend on the viewport, so it stays as it was.
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, Bound?._fbo ?? 0);
    }

    private static void ClearBand(GL gl, int x, int y, int w, int h)
    {
        if (w <= 0 || h <= 0) return;
        gl.Scissor(x, y, (uint)w, (uint)h);
        gl.Clear(ClearBufferMask.ColorBufferBit);
    }

    public override IntPtr NativePtr
    {
        get
        {
            Settle();
            _shared = true;
            return base.NativePtr;
        }
    }

    /// <summary>A pooled target of this size and format; its contents are undefined.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.RGBA8)
    {
        if (Pool.TryGetValue((width, height, depth, format), out var free))
        {
            while (free.Count > 0)
            {
                var rt = free.Pop();
                if (!rt.IsDestroyed) return rt;
            }
        }
        return new RenderTexture(width, height, depth, format) { Name = "temporary" };
    }

    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt == null || rt.IsDestroyed) return;
        var key = (rt.Width, rt.Height, rt.Depth, rt.Format);
        if (!Pool.TryGetValue(key, out var free)) Pool[key] = free = new Stack<RenderTexture>();
        if (!free.Contains(rt)) free.Push(rt);
    }

    /// <summary>Destroys every pooled temporary target.</summary>
    public static void ReleaseAllTemporaries()
    {
        foreach (var s in Pool.Values) while (s.Count > 0) s.Pop().Destroy();
        Pool.Clear();
    }

    protected override void OnDestroy()
    {
        _pendingClear = null;
        _kept = null;
        var gl = Gl;
        if (_active == this)
        {
            _active = null;
            Bind(null);
        }
        if (Bound == this) Bound = null;
        if (_fbo != 0) gl.DeleteFramebuffer(_fbo);
        if (_depth != 0) gl.DeleteRenderbuffer(_depth);
        _fbo = 0;
        _depth = 0;
    }
}
