using Silk.NET.OpenGL;
using Tarvo.Runtime;

namespace Tarvo.Hosts;

/// <summary>
/// What a host does with the native texture handles it receives (GL texture names): fill them,
/// upload pixels into them and read them back, as a phone's host does with its own GL calls.
/// The module's render target binding is put back afterwards.
/// </summary>
public static unsafe class HostTextures
{
    /// <summary>Whether GL calls can be made here: a device exists and this is its thread.</summary>
    public static bool Available => GpuDevice.Exists && GpuDevice.Current.ThreadId == Environment.CurrentManagedThreadId;

    /// <summary>Size of the GL texture behind a handle.</summary>
    public static (int Width, int Height) SizeOf(IntPtr texturePtr)
    {
        var gl = GpuDevice.Current.GL;
        gl.BindTexture(TextureTarget.Texture2D, Name(texturePtr));
        gl.GetTexLevelParameter(TextureTarget.Texture2D, 0, GetTextureParameter.TextureWidth, out int w);
        gl.GetTexLevelParameter(TextureTarget.Texture2D, 0, GetTextureParameter.TextureHeight, out int h);
        return (w, h);
    }

    /// <summary>Fills the whole texture with one colour.</summary>
    public static void Fill(IntPtr texturePtr, Color32 colour)
    {
        var gl = GpuDevice.Current.GL;
        var fbo = Attach(gl, texturePtr, out var w, out var h);
        try
        {
            gl.Viewport(0, 0, (uint)w, (uint)h);
            gl.Disable(EnableCap.ScissorTest);
            gl.ClearColor(colour.r / 255f, colour.g / 255f, colour.b / 255f, colour.a / 255f);
            gl.Clear(ClearBufferMask.ColorBufferBit);
        }
        finally { Detach(gl, fbo); }
        Tarvo.Runtime.Texture.NoteWritten(texturePtr);
    }

    /// <summary>Replaces the texture's pixels: RGBA bytes, row 0 at the bottom, of the texture's own size.</summary>
    public static void Upload(IntPtr texturePtr, int width, int height, ReadOnlySpan<byte> rgbaBottomUp)
    {
        if (rgbaBottomUp.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        var gl = GpuDevice.Current.GL;
        gl.BindTexture(TextureTarget.Texture2D, Name(texturePtr));
        fixed (byte* p = rgbaBottomUp)
            gl.TexSubImage2D(TextureTarget.Texture2D, 0, 0, 0, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        Tarvo.Runtime.Texture.NoteWritten(texturePtr);
    }

    /// <summary>Reads the whole texture back: row 0 at the bottom.</summary>
    public static Color32[] Read(IntPtr texturePtr, out int width, out int height)
    {
        var bytes = ReadRgba(texturePtr, out width, out height);
        var pixels = new Color32[width * height];
        for (int i = 0, o = 0; i < pixels.Length; i++, o += 4)
            pixels[i] = new Color32(bytes[o], bytes[o + 1], bytes[o + 2], bytes[o + 3]);
        return pixels;
    }

    /// <summary>Reads the whole texture back as RGBA bytes: row 0 at the bottom.</summary>
    public static byte[] ReadRgba(IntPtr texturePtr, out int width, out int height)
    {
        (width, height) = SizeOf(texturePtr);
        var bytes = new byte[width * height * 4];
        ReadRgba(texturePtr, bytes);
        return bytes;
    }

    /// <summary>Reads the whole texture back into a buffer of exactly its size (width × height × 4 bytes): row 0 at the bottom.</summary>
    public static void ReadRgba(IntPtr texturePtr, Span<byte> into)
    {
        var gl = GpuDevice.Current.GL;
        var fbo = Attach(gl, texturePtr, out var width, out var height);
        try
        {
            if (into.Length != width * height * 4)
                throw new ArgumentException($"a {width}x{height} texture needs {width * height * 4} bytes, got {into.Length}");
            fixed (byte* p = into)
                gl.ReadPixels(0, 0, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        }
        finally { Detach(gl, fbo); }
    }

    /// <summary>Turns an RGBA image upside down in place (GL's bottom-up rows to an image's top-down ones and back).</summary>
    public static void FlipRows(Span<byte> rgba, int width, int height)
    {
        var row = width * 4;
        if (rgba.Length != row * height) throw new ArgumentException("pixel buffer does not match the size");
        Span<byte> temp = row <= 16384 ? stackalloc byte[row] : new byte[row];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = rgba.Slice(top * row, row);
            var b = rgba.Slice(bottom * row, row);
            a.CopyTo(temp);
            b.CopyTo(a);
            temp.CopyTo(b);
        }
    }

    private static uint Name(IntPtr texturePtr)
    {
        if (texturePtr == IntPtr.Zero) throw new ArgumentException("null texture handle");
        return checked((uint)texturePtr);
    }

    private static uint Attach(GL gl, IntPtr texturePtr, out int width, out int height)
    {
        (width, height) = SizeOf(texturePtr);
        if (width <= 0 || height <= 0) throw new InvalidOperationException($"texture {texturePtr} has no storage");
        var fbo = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, Name(texturePtr), 0);
        return fbo;
    }

    private static void Detach(GL gl, uint fbo)
    {
        gl.DeleteFramebuffer(fbo);
        // Put back the module's target and viewport.
        RenderTexture.Active = RenderTexture.Active;
    }
}
