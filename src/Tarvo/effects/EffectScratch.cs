using Tarvo.Bridge;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Effects;

/// <summary>Scratch textures and debug dumps shared by the effect classes that draw more than one pass.</summary>
internal static class EffectScratch
{
    public static PlatformHelper Helper(Effect effect)
        => effect.renderSession?.GetPlatformHelper()
           ?? throw new InvalidOperationException(effect.Name + ": the session has no platform helper");

    /// <summary>The controller's frame-life texture of that key and size (null for a zero side, logged by the cache).</summary>
    public static RenderTexture? FrameLife(Effect effect, string key, int w, int h)
        => Helper(effect).TextureCachePool.FrameLife.GetOrCreateCacheTexture(key, w, h);

    public static void Png(string path, Texture? texture) => IOPlus.SaveToTemp(path, texture, true, false);

    public static void Jpg(string path, Texture? texture) => IOPlus.SaveToTemp(path, texture, false, false);

    /// <summary>A plain copy; a texture is never copied onto itself.</summary>
    public static void Copy(Texture? source, Texture? destination)
    {
        if (source == null || ReferenceEquals(source, destination)) return;
        TextureCom.Blit(source, destination, null, -1);
    }
}
