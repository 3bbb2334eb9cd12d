/*
 * Writes textures to disk as encoded images: SaveToTemp resolves the path, SaveToPath turns a
 * render target into a Texture2D, and Write encodes and saves that. The tagged dumps of
 * TextureManager enter through SaveToTemp. A texture that is null, destroyed or of another kind
 * ends without a file.
 */
using Tarvo.Runtime;

namespace Tarvo.Foundations;

public static partial class IOPlus
{
    /// <summary>Dumps a texture as an image under the temp root.</summary>
    public static void SaveToTemp(string path, Texture? texture, bool isPng, bool isCopyToRenderTexture)
        => SaveToPath(CreateTempDir(path, false), texture, isPng, isCopyToRenderTexture);

    /// <summary>
    /// Writes a texture as PNG (or JPEG at the encoder's default quality). A render target is read
    /// back first; the active target is the same afterwards.
    /// </summary>
    public static void SaveToPath(string path, Texture? texture, bool isPng, bool isCopyToRenderTexture)
    {
        switch (texture)
        {
            case null:
                return;
            case Texture2D t2d:
                Write(path, t2d, isPng, isCopyToRenderTexture);
                return;
            case RenderTexture rt:
                if (rt.IsDestroyed) return;
                // The read-back takes its pixels from the global active target, so the caller's
                // target is remembered before rt replaces it.
                var previous = RenderTexture.Active;
                var copy = TextureCom.CreateTexture<Texture2D>(rt.Width, rt.Height);
                try
                {
                    RenderTexture.Active = rt;
                    copy.ReadPixels(0, 0, rt.Width, rt.Height, 0, 0);
                    copy.Apply();
                    // Restored here so that Write already runs under the caller's target; the
                    // assignment in finally covers an exception during the read-back.
                    RenderTexture.Active = previous;
                    Write(path, copy, isPng, isCopyToRenderTexture);
                }
                finally
                {
                    TextureCom.ReleaseTexture(copy);
                    RenderTexture.Active = previous;
                }
                return;
        }
    }

    private static void Write(string path, Texture2D? texture, bool isPng, bool isCopyToRenderTexture)
    {
        if (texture == null || texture.IsDestroyed) return;
        byte[]? bytes;
        if (isCopyToRenderTexture)
        {
            var copy = TextureCom.CreateTexture<Texture2D>(texture.Width, texture.Height);
            try
            {
                TextureCom.Blit(texture, copy, null, -1);
                bytes = Encode(copy, isPng);
            }
            finally
            {
                TextureCom.ReleaseTexture(copy);
            }
        }
        else bytes = Encode(texture, isPng);

        // An empty encoder result leaves a file already at path untouched; otherwise WriteAllBytes
        // replaces it.
        if (bytes == null || bytes.Length == 0) return;
        var dir = Path.GetDirectoryName(path);
        // A bare file name such as "a.png" has an empty directory part, which CreateDirectory
        // would reject with an exception.
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, bytes);
        Log.Info("SaveToPath : " + path);
    }

    private static byte[]? Encode(Texture2D texture, bool isPng) => isPng ? texture.EncodeToPNG() : texture.EncodeToJPG();
}
