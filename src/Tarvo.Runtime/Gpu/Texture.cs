using Silk.NET.OpenGL;

namespace Tarvo.Runtime;

public enum FilterMode { Point, Bilinear }

public enum TextureFormat { RGBA32, ARGB32 }

/// <summary>
/// A GPU texture. GL conventions throughout: row 0 is the bottom, uv (0,0) bottom-left.
/// The native handle is the GL texture name; once handed out it stays the same while the texture
/// lives (before that a render target may trade its storage with another, see RenderTexture).
/// </summary>
public abstract class Texture
{
    private static int _live;
    // Write stamps of the live textures by GL name: GL hands a deleted name out again, so a name alone
    // cannot tell a host whether the texture behind it is still the one it filled.
    private static readonly Dictionary<uint, long> Stamps = new();
    private static long _lastStamp;
    private FilterMode _filter = FilterMode.Bilinear;

    protected Texture(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentException($"texture size must be positive, got {width}x{height}");
        Width = width;
        Height = height;
        var gl = Gl;
        Handle = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, Handle);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)GLEnum.ClampToEdge);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)GLEnum.ClampToEdge);
        ApplyFilter(gl);
        Interlocked.Increment(ref _live);
        NoteWrite();
    }

    public int Width { get; protected set; }
    public int Height { get; protected set; }

    /// <summary>The GL texture name; 0 once destroyed.</summary>
    public uint Handle { get; private set; }

    /// <summary>The native texture pointer handed to hosts: the GL name.</summary>
    public virtual IntPtr NativePtr => (IntPtr)Handle;

    public string Name { get; set; } = "";

    public bool IsDestroyed => Handle == 0;

    /// <summary>
    /// The write stamp of the live texture behind a native handle; 0 when no live texture has that
    /// handle. A texture gets a new stamp, never given before, when it is created and whenever the
    /// runtime draws, clears or uploads into it; equal stamps mean the same pixels. Render thread only.
    /// </summary>
    public static long WriteStamp(IntPtr nativePtr) =>
        nativePtr > 0 && nativePtr <= uint.MaxValue && Stamps.TryGetValue((uint)nativePtr, out var stamp) ? stamp : 0;

    /// <summary>
    /// Gives the texture behind a native handle a new stamp, for writes made outside the runtime (a
    /// host's own GL calls); returns it, or 0 when no live texture has that handle.
    /// </summary>
    public static long NoteWritten(IntPtr nativePtr)
    {
        if (WriteStamp(nativePtr) == 0) return 0;
        return Stamps[(uint)nativePtr] = ++_lastStamp;
    }

    /// <summary>Two textures of one size, format and filter trade their GL storage; both get new stamps.</summary>
    protected static void TradeStorage(Texture a, Texture b)
    {
        (a.Handle, b.Handle) = (b.Handle, a.Handle);
        a.NoteWrite();
        b.NoteWrite();
    }

    internal void NoteWrite()
    {
        if (!IsDestroyed) Stamps[Handle] = ++_lastStamp;
    }

    // The textures of a device that goes away go with it.
    internal static void ForgetStamps()
    {
        Stamps.Clear();
        RenderTexture.ForgetBinding();
    }

    /// <summary>Textures alive in the process; lets tests and benchmarks see leaks.</summary>
    public static int LiveCount => Volatile.Read(ref _live);

    public FilterMode FilterMode
    {
        get => _filter;
        set
        {
            if (_filter == value) return;
            FilterChanging();
            _filter = value;
            if (IsDestroyed) return;
            var gl = Gl;
            gl.BindTexture(TextureTarget.Texture2D, Handle);
            ApplyFilter(gl);
        }
    }

    private void ApplyFilter(GL gl)
    {
        var f = _filter == FilterMode.Point ? (int)GLEnum.Nearest : (int)GLEnum.Linear;
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, f);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, f);
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        OnDestroy();
        Stamps.Remove(Handle);
        Gl.DeleteTexture(Handle);
        Handle = 0;
        Interlocked.Decrement(ref _live);
    }

    protected virtual void OnDestroy() { }

    /// <summary>Called before the filter changes: what is sampled through this texture is about to sample differently.</summary>
    protected virtual void FilterChanging() { }

    internal static GL Gl => GpuDevice.Current.GL;

    public override string ToString() => $"{GetType().Name}({Name} {Width}x{Height}{(IsDestroyed ? " destroyed" : "")})";
}
