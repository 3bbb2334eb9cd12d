using Tarvo.Runtime;

namespace Tarvo.Hosts;

/// <summary>
/// Which requested textures already hold which still image, so that a source the module asks for
/// again every frame is uploaded once. A texture counts as holding the still only while its write
/// stamp is the one taken right after the upload: a texture deleted and made again under the same
/// name, made again at another size, or drawn, cleared or filled into since has a new stamp and is
/// uploaded again. Render thread only.
/// </summary>
public sealed class UploadedStills
{
    private readonly Dictionary<IntPtr, Held> _held = new();

    // A still is known by the uri and tag it was asked for (so that a texture it still holds needs no
    // look-up in the resource folder) and by the file it came from (for a release).
    private readonly record struct Held(string? Url, string? Tag, string Path, int Width, int Height, long Stamp);

    /// <summary>Textures currently known to hold a still (some may have been written since).</summary>
    public int Count => _held.Count;

    /// <summary>Whether the texture still holds the still asked for by that uri and tag, scaled to that size, untouched since.</summary>
    public bool Holds(IntPtr texturePtr, string? url, string? tag, int width, int height)
    {
        if (!_held.TryGetValue(texturePtr, out var held)) return false;
        if (held.Stamp == Texture.WriteStamp(texturePtr) && held.Width == width && held.Height == height
            && string.Equals(held.Url, url, StringComparison.Ordinal) && string.Equals(held.Tag, tag, StringComparison.Ordinal))
            return true;
        _held.Remove(texturePtr);
        return false;
    }

    /// <summary>Notes that the texture was just filled with the still of that uri and tag, the file at <paramref name="path"/>, at that size.</summary>
    public void Uploaded(IntPtr texturePtr, string? url, string? tag, string path, int width, int height)
    {
        // A handle that is no texture of the runtime has no stamp to watch: it is never trusted.
        var stamp = Texture.NoteWritten(texturePtr);
        if (stamp == 0) _held.Remove(texturePtr);
        else _held[texturePtr] = new Held(url, tag, path, width, height, stamp);
    }

    /// <summary>Forgets every texture that holds the image at <paramref name="path"/>.</summary>
    public void Forget(string path)
    {
        foreach (var (ptr, held) in _held)
            if (string.Equals(held.Path, path, StringComparison.Ordinal)) _held.Remove(ptr);
    }

    public void Clear() => _held.Clear();
}
