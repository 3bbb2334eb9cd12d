using Tarvo.Runtime;

namespace Tarvo.Foundations;

/// <summary>
/// Two caches with different lifetimes: frame-life scratch textures under plain keys, and
/// pipeline-life textures addressed by a key and a source frame time. Within one step each
/// distinct frame time of a key gets the next slot number, starting at 0 after <see cref="BeginOneFrame"/>.
/// </summary>
public class TextureCachePool<T> where T : Texture
{
    /// <summary>
    /// Separates a caller's key from its slot in the cache key, so that "clip1" at slot 0 and
    /// "clip" at slot 10 stay apart.
    /// </summary>
    internal const char SlotSeparator = '#';

    protected TextureCacheManager<T> mTextureCache_PipelineLife = new();
    protected TextureCacheManager<T> mTextureCache_FrameLife = new();

    /// <summary>Highest slot ever handed out per key; decides what a removal drops.</summary>
    protected Dictionary<string, int> PipelineLifeKeyNames = new();

    /// <summary>Slot per distinct frame time per key since the last <see cref="BeginOneFrame"/>.</summary>
    protected Dictionary<string, Dictionary<float, int>> PipelineLifeKeyTimes = new();

    public TextureCacheManager<T> PipelineLife => mTextureCache_PipelineLife;
    public TextureCacheManager<T> FrameLife => mTextureCache_FrameLife;

    internal static string SlotKey(string key, int slot) => key + SlotSeparator + NumberPlus.TuString(slot);

    public void BeginOneFrame() => PipelineLifeKeyTimes.Clear();

    public T? PipelineLife_GetOrCreateCacheTexture(string key, float frameTime, int w, int h)
    {
        if (!PipelineLifeKeyTimes.TryGetValue(key, out var times))
            PipelineLifeKeyTimes[key] = times = new Dictionary<float, int>();
        if (!times.TryGetValue(frameTime, out var slot))
        {
            slot = times.Count;
            times[frameTime] = slot;
        }
        PipelineLifeKeyNames[key] = PipelineLifeKeyNames.TryGetValue(key, out var highest) ? Math.Max(highest, slot) : slot;
        return mTextureCache_PipelineLife.GetOrCreateCacheTexture(SlotKey(key, slot), w, h);
    }

    /// <summary>The texture of the key at that frame time in the current slot table; a miss logs and gives null.</summary>
    public T? PipelineLife_GetCacheTexture(string key, float frameTime)
    {
        if (!PipelineLifeKeyTimes.TryGetValue(key, out var times))
        {
            Log.Error("IIOO 找寻失败：key=" + key);
            return null;
        }
        if (!times.TryGetValue(frameTime, out var slot))
        {
            Log.Error("IIOO 找寻失败：frameTime=" + NumberPlus.TuString(frameTime));
            return null;
        }
        return mTextureCache_PipelineLife.GetCacheTexture(SlotKey(key, slot));
    }

    /// <summary>Drops every slot ever used by the key; its slot table stays.</summary>
    public void PipelineLife_RemoveCacheTexture(string key)
    {
        if (!PipelineLifeKeyNames.TryGetValue(key, out var highest)) return;
        for (var i = 0; i <= highest; i++) mTextureCache_PipelineLife.RemoveCacheTexture(SlotKey(key, i));
        PipelineLifeKeyNames.Remove(key);
    }

    public void PipelineLife_ClearCacheTextures()
    {
        mTextureCache_PipelineLife.ClearCacheTextures();
        PipelineLifeKeyNames.Clear();
        PipelineLifeKeyTimes.Clear();
    }

    public void FrameLife_ClearCacheTextures() => mTextureCache_FrameLife.ClearCacheTextures();

    public void Clear_PipelineLife() => PipelineLife_ClearCacheTextures();

    public void Clear_FrameLife() => FrameLife_ClearCacheTextures();
}
