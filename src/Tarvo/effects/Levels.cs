/*
 * Turns one level slider into an automatic level stretch followed by a highlight and shadow pass.
 * SetupKeyframeValue splits the slider value between the inner auto-level effect and this effect's
 * own shader amounts, and SetupAutoCreate supplies a two-pass blur of the input, 80 pixels on its
 * long side. DoBlit has the auto-level effect measure and stretch the image into a scratch
 * texture, then runs its own material on that. The measurement builds histograms of a reduced copy
 * and averages its darkest and brightest pixels. CalculateEntities must run first, because it
 * makes the keys of the scratch textures.
 */
using System.Numerics;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Effects;

/// <summary>
/// Levels from one slider: an automatic level stretch of the image first, then its own pass with
/// highlight and shadow amounts and a small blurred copy of the image ("_GaussTex").
/// </summary>
public class Effect_2010_level : Effect
{
    private const string GaussTexKey = "_GaussTex";
    private const int GaussLength = 80;

    private Effect? _effect2015;
    private Effect? _effect2016;
    private string tmp1Key = "";
    private string tmp2Key = "";
    private string tmp3Key = "";
    private OrvaleDynamic<float>? _pubDynaParam;
    private OrvaleDynamic<Vector4>? _pubDynaParamVector4;

    public Effect GetEffect2015 => _effect2015 ??= GetEffect("2015");

    public Effect GetEffect2016 => _effect2016 ??= GetEffect("2016");

    internal string[] CacheKeys => new[] { tmp1Key, tmp2Key, tmp3Key };

    public override void CalculateEntities()
    {
        base.CalculateEntities();
        // A new GUID gives each instance its own keys, so two level effects in one frame do not
        // overwrite each other's scratch textures.
        var id = NumberPlus.TuString(Guid.NewGuid(), "D");
        tmp1Key = id + "tmp1Key";
        tmp2Key = id + "tmp2Key";
        tmp3Key = id + "tmp3Key";
    }

    public override void ReleaseObsoleteResources(RenderSession session)
    {
        base.ReleaseObsoleteResources(session);
        _effect2015?.ReleaseObsoleteResources(session);
        _effect2015 = null;
        _effect2016?.ReleaseObsoleteResources(session);
        _effect2016 = null;
        var frameLife = session.GetPlatformHelper()?.TextureCachePool.FrameLife;
        if (frameLife == null) return;
        frameLife.RemoveCacheTexture(tmp1Key);
        frameLife.RemoveCacheTexture(tmp2Key);
        frameLife.RemoveCacheTexture(tmp3Key);
    }

    public override RenderStatus DoBlit(Texture? input, Texture? output)
    {
        if (output == null) return RenderStatus.Rendered;
        var stretched = EffectScratch.FrameLife(this, tmp3Key, output.Width, output.Height);
        var autoLevel = GetEffect2016;
        autoLevel.SetupTexture(ColourKeys.InputMainTex, MainInput());
        autoLevel.DoBlit(input, stretched);
        // The own pass must sample the stretched image, so it replaces the main input on the
        // material; MainInput returns it from here on until another texture is bound.
        material?.SetTexture(ColourKeys.InputMainTex, stretched);
        TextureCom.Blit(stretched, output, material, -1);
        return RenderStatus.Rendered;
    }

    public override void SetupKeyframeValue<R>(string paramKey, OrvaleDynamic<R> value)
    {
        base.SetupKeyframeValue(paramKey, value);
        if (paramKey != ColourKeys.Level) return;
        var v = 0.9f * value.v_float;
        // A slider value of 0.5 gives v = 0.45, so the inner level and the highlight get 0.225 and
        // the shadow 0.315. At -0.5 the inner level is 0, the highlight -0.135 and the shadow
        // -0.315.
        GetEffect2016.SetupKeyframeValue(ColourKeys.Level, GetPubDynaParam(v < 0 ? 0f : 0.5f * v));
        // These calls come back into this override, but their keys are not the level key, so they
        // end at the check above.
        SetupKeyframeValue("_Highlight", GetPubDynaParam(v < 0 ? 0.3f * v : 0.5f * v));
        SetupKeyframeValue("_Shadow", GetPubDynaParam(0.7f * v));
        SetupKeyframeValue("_Overlay", GetPubDynaParam(0f));
    }

    protected override void SetupAutoCreate(RenderSession session, EffectParamsEntity param, RenderPipelineEntity entity)
    {
        if (param.paramKey != GaussTexKey)
        {
            base.SetupAutoCreate(session, param, entity);
            return;
        }

        var source = MainInput();
        int w = source.Width, h = source.Height;
        float longer = Math.Max(w, h), shorter = Math.Min(w, h);
        // 1600 x 800 gives 80 / 2 = 40, so the copy is 80 x 40; a portrait image swaps the two and
        // a square gives 80 x 80.
        var k = GaussLength / (longer / shorter);
        var (sw, sh) = h < w ? (GaussLength, (int)k) : ((int)k, GaussLength);
        var blurred = EffectScratch.FrameLife(this, tmp1Key, sw, sh);
        var half = EffectScratch.FrameLife(this, tmp2Key, sw, sh);

        var gauss = GetEffect2015;
        gauss.SetupKeyframeValue("_ImageSize", GetPubDynaParamVector4(new Vector4(1f / w, 1f / h, w, h)));
        gauss.SetupKeyframeValue("_horizontalPass", GetPubDynaParam(0f));
        gauss.SetupKeyframeValue("_sigma", GetPubDynaParam(7f));
        gauss.SetupKeyframeValue("_blurSize", GetPubDynaParam(20f));
        gauss.SetupTexture(ColourKeys.InputMainTex, source);
        gauss.DoBlit(source, half);
        // The second pass reads the first one's result, so the order matters and two textures are
        // needed. Only the direction and the input change; the other values still apply.
        gauss.SetupKeyframeValue("_horizontalPass", GetPubDynaParam(1f));
        gauss.SetupTexture(ColourKeys.InputMainTex, half);
        gauss.DoBlit(half, blurred);
        material?.SetTexture(param.paramKey, blurred);
    }

    public OrvaleDynamic<float> GetPubDynaParam(float v)
    {
        _pubDynaParam = new OrvaleDynamic<float>(v);
        return _pubDynaParam.Value;
    }

    public OrvaleDynamic<Vector4> GetPubDynaParamVector4(Vector4 v)
    {
        _pubDynaParamVector4 = new OrvaleDynamic<Vector4>(v);
        return _pubDynaParamVector4.Value;
    }

    private Texture MainInput()
        => material?.GetTexture(ColourKeys.InputMainTex) ?? throw new InvalidOperationException(Name + ": no image bound under _InputMainTex");
}

/// <summary>Stretches the image between the levels measured on a reduced copy of it, by "_Level".</summary>
public class Effect_2016_autoLevel : Effect
{
    private OrvaleDynamic<Color>? _MinRGBA;
    private OrvaleDynamic<Color>? _MaxRGBA;

    public OrvaleDynamic<Color> GetMinRGBA(Color c)
    {
        _MinRGBA = new OrvaleDynamic<Color>(c);
        return _MinRGBA.Value;
    }

    public OrvaleDynamic<Color> GetMaxRGBA(Color c)
    {
        _MaxRGBA = new OrvaleDynamic<Color>(c);
        return _MaxRGBA.Value;
    }

    public override RenderStatus DoBlit(Texture? input, Texture? output)
    {
        var image = material?.GetTexture(ColourKeys.InputMainTex) ?? throw new InvalidOperationException(Name + ": no image bound under _InputMainTex");
        // Measured again on each draw from the material's main image, not from the input argument.
        // The limit of 300 pixels bounds the work, and both bounds must be set before the blit
        // uses them.
        var range = Effect_2010_LevelRange_Plus.CalculateLevelRange(image, 300);
        SetupKeyframeValue("_LevelRangeMin", GetMinRGBA(range.MinRGBA));
        SetupKeyframeValue("_LevelRangeMax", GetMaxRGBA(range.MaxRGBA));
        TextureCom.Blit(input, output, material, -1);
        return RenderStatus.Rendered;
    }
}

/// <summary>Measured low and high levels of red, green, blue and luma (the fourth channel), 0 to 255.</summary>
public class Effect_2010_LevelRange
{
    public int MinR, MaxR = 255, MinG, MaxG = 255, MinB, MaxB = 255, MinA, MaxA = 255;
    /// <summary>
    /// The colour bounds again, rescaled to the common range of the three channels; FromPixels
    /// leaves the fourth channel's pair at 0 and 255.
    /// </summary>
    public int FixMinR, FixMaxR = 255, FixMinG, FixMaxG = 255, FixMinB, FixMaxB = 255, FixMinA, FixMaxA = 255;

    public Color MinRGBA => new(MinR / 255f, MinG / 255f, MinB / 255f, MinA / 255f);
    public Color MaxRGBA => new(MaxR / 255f, MaxG / 255f, MaxB / 255f, MaxA / 255f);
    public Color FixMinRGBA => new(FixMinR / 255f, FixMinG / 255f, FixMinB / 255f, FixMinA / 255f);
    public Color FixMaxRGBA => new(FixMaxR / 255f, FixMaxG / 255f, FixMaxB / 255f, FixMaxA / 255f);
}

public static class Effect_2010_LevelRange_Plus
{
    /// <summary>
    /// Level ranges of the texture measured on a copy at most <paramref name="maxTextureWH"/> on its
    /// longer side: each bound is the mean level of the darkest (brightest) one per cent of the pixels,
    /// at least ten, over whole histogram bins.
    /// </summary>
    public static Effect_2010_LevelRange CalculateLevelRange(Texture origTexture, int maxTextureWH)
    {
        float w = origTexture.Width, h = origTexture.Height;
        if (w > h && w > maxTextureWH)
        {
            // Height goes first because it needs the old width: 1200 x 600 with a limit of 300
            // gives a height of 150, then the width becomes 300. Smaller images keep their size.
            h = h * maxTextureWH / w;
            w = maxTextureWH;
        }
        else if (w <= h && h > maxTextureWH)
        {
            w = w * maxTextureWH / h;
            h = maxTextureWH;
        }
        int W = (int)w, H = (int)h;

        Color32[] pixels;
        if (origTexture is Texture2D direct && direct.Width == W && direct.Height == H)
        {
            pixels = direct.GetPixels32();
        }
        else
        {
            var cpu = TextureCom.CreateTexture<Texture2D>(W, H, TextureFormat.RGBA32);
            try
            {
                TextureCom.Blit(origTexture, cpu, null, -1);
                pixels = cpu.GetPixels32();
            }
            finally
            {
                TextureCom.ReleaseTexture(cpu);
            }
        }
        return FromPixels(pixels);
    }

    /// <summary>The measurement of 8-bit pixels (alpha is not read).</summary>
    public static Effect_2010_LevelRange FromPixels(Color32[] pixels)
    {
        var range = new Effect_2010_LevelRange();
        var hr = new int[256];
        var hg = new int[256];
        var hb = new int[256];
        var hy = new int[256];
        foreach (var p in pixels)
        {
            hr[p.r]++;
            hg[p.g]++;
            hb[p.b]++;
            // The weights add up to 65536, so the shift by 16 keeps white at 255 and the index
            // inside the histogram; pure red gives 54.
            hy[(13933 * p.r + 46871 * p.g + 4732 * p.b) >> 16]++;
        }

        var threshold = (int)(pixels.Length / 100f);
        // 45000 pixels give a threshold of 450; below 1100 pixels the floor of 10 applies, so a
        // few stray pixels cannot set a bound alone.
        if (threshold <= 10) threshold = 10;

        // The two luma walks stay in their own halves, so a dark image with too few bright pixels
        // keeps 255 as its upper bound. The colour walks may cross nearly the whole scale.
        range.MinA = Walk(hy, 0, 127, threshold, 0);
        range.MaxA = Walk(hy, 255, 129, threshold, 255);
        range.MinR = Walk(hr, 0, 254, threshold, 0);
        range.MinG = Walk(hg, 0, 254, threshold, 0);
        range.MinB = Walk(hb, 0, 254, threshold, 0);
        range.MaxR = Walk(hr, 255, 1, threshold, 255);
        range.MaxG = Walk(hg, 255, 1, threshold, 255);
        range.MaxB = Walk(hb, 255, 1, threshold, 255);

        // Must come before the common range is taken, since lo and hi are built from the widened
        // bounds.
        Widen(ref range.MinR, ref range.MaxR);
        Widen(ref range.MinG, ref range.MaxG);
        Widen(ref range.MinB, ref range.MaxB);
        Widen(ref range.MinA, ref range.MaxA);

        var lo = Math.Min(range.MinR, Math.Min(range.MinG, range.MinB));
        var hi = Math.Max(range.MaxR, Math.Max(range.MaxG, range.MaxB));
        var span = hi - lo;
        if (span < 1)
        {
            range.FixMinR = range.FixMinG = range.FixMinB = 0;
            range.FixMaxR = range.FixMaxG = range.FixMaxB = 255;
        }
        else
        {
            // Maps lo to 0 and hi to 255: with lo 20 and hi 220, a bound of 40 becomes 20 * 255 /
            // 200 = 25, rounded down.
            int Fix(int v) => Math.Clamp((v - lo) * 255 / span, 0, 255);
            range.FixMinR = Fix(range.MinR);
            range.FixMaxR = Fix(range.MaxR);
            range.FixMinG = Fix(range.MinG);
            range.FixMaxG = Fix(range.MaxG);
            range.FixMinB = Fix(range.MinB);
            range.FixMaxB = Fix(range.MaxB);
        }
        return range;
    }

    // The walks of the three colour channels run together in one loop over k; each channel stops at its
    // own k, so walking them one by one gives the same result.
    private static int Walk(int[] histogram, int from, int to, int threshold, int none)
    {
        var step = from <= to ? 1 : -1;
        long count = 0, sum = 0;
        for (var k = from; step > 0 ? k <= to : k >= to; k += step)
        {
            count += histogram[k];
            sum += (long)k * histogram[k];
            // The bin that reaches the threshold counts whole: with a threshold of 10, 4 pixels at
            // level 0 and 8 at level 2 give 16 / 12, rounded up to 2. If the threshold is not
            // reached, as with an empty image, the fallback is returned.
            if (count >= threshold) return (int)MathF.Ceiling((float)sum / count);
        }
        return none;
    }

    private static void Widen(ref int min, ref int max)
    {
        // Bounds closer than 10 levels, or crossed, become the full range: 120 and 125 turn into 0
        // and 255, so a nearly flat channel is not blown up by the stretch.
        if (max - min >= 10) return;
        min = 0;
        max = 255;
    }
}
