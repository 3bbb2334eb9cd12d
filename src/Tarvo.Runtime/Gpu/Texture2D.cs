using Silk.NET.OpenGL;

namespace Tarvo.Runtime;

/// <summary>
/// A CPU-writable texture: a pixel buffer in the format's own byte order (RGBA32: r,g,b,a;
/// ARGB32: a,r,g,b), row 0 at the bottom, plus its GPU copy, which <see cref="Apply"/> refreshes.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] _pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32) : base(width, height)
    {
        Format = format;
        _pixels = new byte[width * height * 4];
        Upload();
    }

    public TextureFormat Format { get; }

    private int Offset(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return (y * Width + x) * 4;
    }

    // Byte index of r, g, b, a inside one pixel.
    private (int r, int g, int b, int a) Order => Format == TextureFormat.ARGB32 ? (1, 2, 3, 0) : (0, 1, 2, 3);

    public void SetPixel(int x, int y, Color c) => SetPixel32(x, y, c.ToColor32());

    public void SetPixel32(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var o = Offset(x, y);
        var (r, g, b, a) = Order;
        _pixels[o + r] = c.r; _pixels[o + g] = c.g; _pixels[o + b] = c.b; _pixels[o + a] = c.a;
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y).ToColor();

    public Color32 GetPixel32(int x, int y)
    {
        var o = Offset(x, y);
        var (r, g, b, a) = Order;
        return new Color32(_pixels[o + r], _pixels[o + g], _pixels[o + b], _pixels[o + a]);
    }

    public Color32[] GetPixels32()
    {
        var result = new Color32[Width * Height];
        var (r, g, b, a) = Order;
        for (int i = 0, o = 0; i < result.Length; i++, o += 4)
            result[i] = new Color32(_pixels[o + r], _pixels[o + g], _pixels[o + b], _pixels[o + a]);
        return result;
    }

    /// <summary>Pixels as floats in [0, 1].</summary>
    public Color[] GetPixels()
    {
        var p = GetPixels32();
        var result = new Color[p.Length];
        for (var i = 0; i < p.Length; i++) result[i] = p[i].ToColor();
        return result;
    }

    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length != Width * Height) throw new ArgumentException($"expected {Width * Height} pixels, got {colors.Length}");
        var (r, g, b, a) = Order;
        for (int i = 0, o = 0; i < colors.Length; i++, o += 4)
        {
            _pixels[o + r] = colors[i].r; _pixels[o + g] = colors[i].g; _pixels[o + b] = colors[i].b; _pixels[o + a] = colors[i].a;
        }
    }

    /// <summary>The raw buffer in the format's byte order (a copy).</summary>
    public byte[] GetRawTextureData() => (byte[])_pixels.Clone();

    /// <summary>Direct view of the buffer, for readers that must not copy.</summary>
    public ReadOnlySpan<byte> RawData => _pixels;

    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        if (data.Length != _pixels.Length) throw new ArgumentException($"expected {_pixels.Length} bytes, got {data.Length}");
        data.CopyTo(_pixels);
    }

    /// <summary>Uploads the buffer to the GPU.</summary>
    public void Apply() => Upload();

    private unsafe void Upload()
    {
        if (IsDestroyed) return;
        NoteWrite();
        var gl = Gl;
        gl.BindTexture(TextureTarget.Texture2D, Handle);
        var rgba = Format == TextureFormat.RGBA32 ? _pixels : ToRgba(_pixels);
        fixed (byte* p = rgba)
            gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)Width, (uint)Height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, p);
    }

    private static byte[] ToRgba(byte[] argb)
    {
        var o = new byte[argb.Length];
        for (var i = 0; i < argb.Length; i += 4)
        {
            o[i] = argb[i + 1]; o[i + 1] = argb[i + 2]; o[i + 2] = argb[i + 3]; o[i + 3] = argb[i];
        }
        return o;
    }

    /// <summary>
    /// Copies a rectangle of the active target into the buffer at (destX, destY); call
    /// <see cref="Apply"/> to send it to the GPU.
    /// </summary>
    public unsafe void ReadPixels(int x, int y, int width, int height, int destX = 0, int destY = 0)
    {
        width = Math.Min(width, Width - destX);
        height = Math.Min(height, Height - destY);
        if (width <= 0 || height <= 0) return;
        var gl = Gl;
        var row = new byte[width * 4 * height];
        RenderTexture.Active?.Settle();
        RenderTexture.Bind(RenderTexture.Active);
        fixed (byte* p = row)
            gl.ReadPixels(x, y, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        var argb = Format == TextureFormat.ARGB32;
        for (var j = 0; j < height; j++)
        {
            var dst = ((destY + j) * Width + destX) * 4;
            var src = j * width * 4;
            if (!argb) System.Buffer.BlockCopy(row, src, _pixels, dst, width * 4);
            else
                for (var i = 0; i < width * 4; i += 4)
                {
                    _pixels[dst + i] = row[src + i + 3];
                    _pixels[dst + i + 1] = row[src + i];
                    _pixels[dst + i + 2] = row[src + i + 1];
                    _pixels[dst + i + 3] = row[src + i + 2];
                }
        }
    }

    /// <summary>
    /// Decodes a PNG or JPEG into this texture, resizing it to the image; the image's top row
    /// ends at the top (v = 1). False, with the texture unchanged, when the bytes do not decode.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        var image = ImageCodec.Decode(data);
        if (image == null) return false;
        var (w, h, rgbaTopDown) = image.Value;
        LoadDecoded(w, h, rgbaTopDown);
        return true;
    }

    private void LoadDecoded(int w, int h, byte[] rgbaTopDown)
    {
        Width = w;
        Height = h;
        _pixels = new byte[w * h * 4];
        var (r, g, b, a) = Order;
        for (var y = 0; y < h; y++)
        {
            var src = (h - 1 - y) * w * 4;
            var dst = y * w * 4;
            for (var i = 0; i < w * 4; i += 4)
            {
                _pixels[dst + i + r] = rgbaTopDown[src + i];
                _pixels[dst + i + g] = rgbaTopDown[src + i + 1];
                _pixels[dst + i + b] = rgbaTopDown[src + i + 2];
                _pixels[dst + i + a] = rgbaTopDown[src + i + 3];
            }
        }
        Upload();
    }

    /// <summary>Decodes an image into a new texture; null when the bytes do not decode.</summary>
    public static Texture2D? FromImage(byte[] data, TextureFormat format = TextureFormat.RGBA32)
    {
        var image = ImageCodec.Decode(data);
        if (image == null) return null;
        var (w, h, rgbaTopDown) = image.Value;
        var t = new Texture2D(w, h, format);
        t.LoadDecoded(w, h, rgbaTopDown);
        return t;
    }

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(Width, Height, TopDownRgba());

    public byte[] EncodeToJPG(int quality = 90) => ImageCodec.EncodeJpeg(Width, Height, TopDownRgba(), quality);

    private byte[] TopDownRgba()
    {
        var o = new byte[_pixels.Length];
        var (r, g, b, a) = Order;
        for (var y = 0; y < Height; y++)
        {
            var src = y * Width * 4;
            var dst = (Height - 1 - y) * Width * 4;
            for (var i = 0; i < Width * 4; i += 4)
            {
                o[dst + i] = _pixels[src + i + r];
                o[dst + i + 1] = _pixels[src + i + g];
                o[dst + i + 2] = _pixels[src + i + b];
                o[dst + i + 3] = _pixels[src + i + a];
            }
        }
        return o;
    }
}
