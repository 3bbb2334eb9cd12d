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
    // With a waiting copy: the texture whose texels this one holds (unchanged since the copy).
    private RenderTexture? _copyOf;
    // The textures that wait to copy this one.
    private List<RenderTexture>? _copies;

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
        Replacing();
        _pendingClear = colour;
        _pendingDepth = depthToo && Depth > 0;
        if (_shared || Depth > 0) Settle();
    }

    /// <summary>The whole target is about to be written over: a waiting clear would change nothing.</summary>
    internal void Overwritten()
    {
        _pendingClear = null;
        _kept = null;
        DropCopy();
    }

    /// <summary>
    /// Every texel is about to be replaced: copies that wait on the target take its storage, a clear or
    /// copy that waits is dropped, and the target has a new stamp.
    /// </summary>
    internal void Replacing()
    {
        Changing(whole: true);
        Overwritten();
        NoteWrite();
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
        if (_copyOf is { } from && !IsDestroyed)
        {
            DropCopy();
            Graphics.CopyTexels(from, this);
            return;
        }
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
            // From now on a host may read or write the texels behind the runtime's back.
            Settle();
            Changing(whole: false);
            _shared = true;
            return base.NativePtr;
        }
    }

    // ---- copies that wait until something looks ----

    /// <summary>
    /// Whether a plain copy can wait: both RGBA8 without depth, of one size and filter, and neither
    /// handle handed out (a host could read or write either behind the runtime's back).
    /// </summary>
    internal static bool CopyCanWait(RenderTexture source, RenderTexture target) =>
        !source.IsDestroyed && !target.IsDestroyed && !ReferenceEquals(source, target)
        && source.Format == RenderTextureFormat.RGBA8 && target.Format == RenderTextureFormat.RGBA8
        && source.Depth == 0 && target.Depth == 0 && !source._shared && !target._shared
        && source.Width == target.Width && source.Height == target.Height && source.FilterMode == target.FilterMode
        && source._pendingClear == null;

    /// <summary>
    /// The target takes the source's texels (<see cref="CopyCanWait"/> holds). The copy waits: draws
    /// sample the source instead, and it is made only when the target is read otherwise, drawn over in
    /// part or handed out, or when the source is about to change; a source about to be replaced whole
    /// gives its storage to the copy instead.
    /// </summary>
    internal void WaitToCopy(RenderTexture source)
    {
        var root = source._copyOf ?? source;
        if (ReferenceEquals(root, this)) return;
        Replacing();
        _copyOf = root;
        (root._copies ??= []).Add(this);
    }

    /// <summary>The texture whose GL storage holds this one's texels now: the source of a waiting copy, or itself.</summary>
    internal RenderTexture Holder => _copyOf ?? this;

    /// <summary>
    /// The texels are about to change: copies that wait on them are made first; when every texel is
    /// about to be replaced, the first of them takes this texture's storage instead (and the others
    /// then wait on it).
    /// </summary>
    internal void Changing(bool whole)
    {
        if (_copies is not { Count: > 0 } copies) return;
        _copies = null;
        if (whole && !IsDestroyed)
        {
            var heir = copies[0];
            heir._copyOf = null;
            TradeStorage(heir);
            for (var i = 1; i < copies.Count; i++)
            {
                copies[i]._copyOf = heir;
                (heir._copies ??= []).Add(copies[i]);
            }
            return;
        }
        foreach (var c in copies)
        {
            c._copyOf = null;
            if (!IsDestroyed) Graphics.CopyTexels(this, c);
        }
    }

    // A waiting copy is sampled through its source's filter, and copies that wait on this one through this one's.
    protected override void FilterChanging()
    {
        if (_copyOf != null) Settle();
        Changing(whole: false);
    }

    private void DropCopy()
    {
        if (_copyOf is not { } from) return;
        from._copies?.Remove(this);
        _copyOf = null;
    }

    // Same size, format and filter (CopyCanWait held): the GL texture and its framebuffer change hands.
    private void TradeStorage(RenderTexture other)
    {
        Texture.TradeStorage(this, other);
        (_fbo, other._fbo) = (other._fbo, _fbo);
        // GL still has the old framebuffer of a bound target bound.
        if (ReferenceEquals(Bound, this) || ReferenceEquals(Bound, other)) Bind(Bound);
    }

    /// <summary>Every pixel as RGBA bytes, row 0 at the bottom, read straight into a new array.</summary>
    public unsafe Color32[] ReadPixels32()
    {
        Settle();
        var pixels = new Color32[Width * Height];
        var gl = Gl;
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, _fbo);
        fixed (Color32* p = pixels)
            gl.ReadPixels(0, 0, (uint)Width, (uint)Height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, Bound?._fbo ?? 0);
        return pixels;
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
        // Copies that wait on this texture take its storage; what is deleted below is theirs.
        Changing(whole: true);
        Overwritten();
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
