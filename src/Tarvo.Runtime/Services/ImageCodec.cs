using SkiaSharp;

namespace Tarvo.Runtime;

/// <summary>PNG and JPEG through SkiaSharp; pixels as unpremultiplied RGBA, top row first.</summary>
public static class ImageCodec
{
    public static (int Width, int Height, byte[] Rgba)? Decode(byte[] data)
    {
        using var codec = Codec(data);
        if (codec == null) return null;
        var pixels = Straight(codec);
        return pixels == null ? null : (codec.Info.Width, codec.Info.Height, pixels);
    }

    /// <summary>
    /// Decodes and scales to the given size (bilinear); null when the bytes do not decode. An image
    /// that already has the size is not scaled: its own pixels, as <see cref="Decode"/> gives them.
    /// </summary>
    public static byte[]? DecodeResized(byte[] data, int width, int height)
    {
        if (width <= 0 || height <= 0) return null;
        using var codec = Codec(data);
        if (codec == null) return null;
        if (codec.Info.Width == width && codec.Info.Height == height) return Straight(codec);
        using var bitmap = SKBitmap.Decode(codec);
        if (bitmap == null) return null;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var scaled = bitmap.Resize(info, new SKSamplingOptions(SKFilterMode.Linear));
        if (scaled == null) return null;
        // Resize works in premultiplied space; read the result back as straight alpha.
        using var straight = new SKBitmap(info);
        return scaled.CopyTo(straight, SKColorType.Rgba8888) ? straight.GetPixelSpan().ToArray() : scaled.GetPixelSpan().ToArray();
    }

    private static SKCodec? Codec(byte[] data) => data.Length == 0 ? null : SKCodec.Create(new SKMemoryStream(data));

    // The codec's own pixels in straight alpha: converting a decoded (premultiplied) bitmap would keep premultiplied values.
    private static byte[]? Straight(SKCodec codec)
    {
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        unsafe
        {
            fixed (byte* p = pixels)
            {
                var result = codec.GetPixels(info, (IntPtr)p);
                if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput)) return null;
            }
        }
        return pixels;
    }

    public static byte[] EncodePng(int width, int height, byte[] rgbaTopDown) => Encode(width, height, rgbaTopDown, SKEncodedImageFormat.Png, 100);

    public static byte[] EncodeJpeg(int width, int height, byte[] rgbaTopDown, int quality) => Encode(width, height, rgbaTopDown, SKEncodedImageFormat.Jpeg, quality);

    private static unsafe byte[] Encode(int width, int height, byte[] rgba, SKEncodedImageFormat format, int quality)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        fixed (byte* p = rgba)
        {
            using var pixmap = new SKPixmap(info, (IntPtr)p, width * 4);
            using var encoded = pixmap.Encode(format, quality) ?? throw new InvalidOperationException("image encoding failed");
            return encoded.ToArray();
        }
    }
}
