using Tarvo.Runtime;

namespace Tarvo.Foundations;

/// <summary>
/// Textures under text keys, owned by the cache (callers never release them). A texture is made
/// again only when the requested size changes.
/// </summary>
public class TextureCacheManager<T> where T : Texture
{
    protected Dictionary<string, T> renderTextures = new();

    public T CreateTexture(int w, int h) => TextureCom.CreateTexture<T>(w, h, TextureFormat.RGBA32);

    /// <summary>The live texture under the key, or null.</summary>
    public T? GetCacheTexture(string key)
        => renderTextures.TryGetValue(key, out var t) && !t.IsDestroyed ? t : null;

    /// <summary>
    /// The cached texture when it is alive and of this size (its contents kept); otherwise a new,
    /// empty one replaces it. A side of 0 or less is refused with an error line and null.
    /// </summary>
    public T? GetOrCreateCacheTexture(string key, int w, int h)
    {
        if (w <= 0 || h <= 0)
        {
            Log.Error("w 或者 h 都必须大于0");
            return null;
        }
        if (renderTextures.TryGetValue(key, out var cached) && !cached.IsDestroyed && cached.Width == w && cached.Height == h)
            return cached;
        RemoveCacheTexture(key);
        var texture = CreateTexture(w, h);
        renderTextures[key] = texture;
        return texture;
    }

    public void RemoveCacheTexture(string key)
    {
        if (!renderTextures.TryGetValue(key, out var texture)) return;
        // Releasing an active target leaves no target active.
        TextureCom.ReleaseTexture(texture);
        renderTextures.Remove(key);
    }

    public void ClearCacheTextures()
    {
        foreach (var texture in renderTextures.Values) TextureCom.ReleaseTexture(texture);
        renderTextures.Clear();
    }

    /// <summary>The live dictionary itself (the host bridge walks it to drop native pointers).</summary>
    public Dictionary<string, T> GetAllCacheTextures() => renderTextures;
}
