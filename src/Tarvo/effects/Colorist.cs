/*
 * Runs a chain of colour adjustments over one picture, each done by an inner effect made on
 * demand. A parameter key from outside is looked up in a static stage table, which stores the
 * value on the colorist and forwards it under the key the inner effect reads. DoBlit then walks
 * the same table in order, skips zero values and passes the picture between two work textures
 * until the last active stage writes the output. Values have to be set before the draw, since
 * drawing does not forward them. A second effect covers five of the adjustments and supplies the
 * curve and lookup textures its material asks for.
 */
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Effects;

/// <summary>
/// Colour grading by up to twelve single adjustments run one after another, each only while its value
/// is not zero, on a pair of work textures shared by every colorist of the same size.
/// </summary>
public class Effect_81_colorist : Effect
{
    /// <summary>
    /// Zero switches a stage off. The number reaches the inner effect only through
    /// SetupKeyframeValue, so assigning a field directly changes whether the stage runs but not the
    /// strength it runs with.
    /// </summary>
    public float v_vex9_exposure;
    public float v_vex9_brightness;
    public float v_vex9_contrast;
    public float v_vex9_highlight;
    public float v_vex9_shadow;
    public float v_vex9_tonal;
    public float v_vex9_colorTemperature;
    public float v_vex9_saturation;
    public float v_vex9_vividness;
    public float v_vex9_sharpen;
    public float v_vex9_darkComer;
    public float v_vex9_centerLight;

    /// <summary>
    /// Keys of the work textures of the last draw, kept so that ReleaseObsoleteResources can take
    /// them out of the cache; null until DoBlit first gets past its early return.
    /// </summary>
    public string? v_key_input;
    public string? v_key_output;

    // The keys of the last size drawn, built again only when the size changes.
    private int keyWidth = -1, keyHeight = -1;
    private string inputKey = "", outputKey = "";

    /// <summary>
    /// Null until first needed and again after release. Code that only wants to know whether an
    /// inner effect exists has to read the field, not the property.
    /// </summary>
    private Effect? _effect2001_exposure;
    private Effect? _effect2002_brightness;
    private Effect? _effect2003_contrast;
    private Effect? _effect2004_hightlight;
    private Effect? _effect2005_shadow;
    private Effect? _effect2006_tonal;
    private Effect? _effect2007_colorTemperature;
    private Effect? _effect2008_saturation;
    private Effect? _effect2009_vividness;
    private Effect? _effect2011_sharpen;
    private Effect? _effect2012_darkComer;
    private Effect? _effect2013_centerLight;

    /// <summary>
    /// Reading one of these properties creates the inner effect when the field is null.
    /// </summary>
    public Effect GetEffect2001_exposure => _effect2001_exposure ??= GetEffect("2001");
    public Effect GetEffect2002_brightness => _effect2002_brightness ??= GetEffect("2002");
    public Effect GetEffect2003_contrast => _effect2003_contrast ??= GetEffect("2003");
    public Effect GetEffect2004_hightlight => _effect2004_hightlight ??= GetEffect("2004");
    public Effect GetEffect2005_shadow => _effect2005_shadow ??= GetEffect("2005");
    public Effect GetEffect2006_tonal => _effect2006_tonal ??= GetEffect("2006");
    public Effect GetEffect2007_colorTemperature => _effect2007_colorTemperature ??= GetEffect("2007");
    public Effect GetEffect2008_saturation => _effect2008_saturation ??= GetEffect("2008");
    public Effect GetEffect2009_vividness => _effect2009_vividness ??= GetEffect("2009");
    public Effect GetEffect2011_sharpen => _effect2011_sharpen ??= GetEffect("2011");
    public Effect GetEffect2012_darkComer => _effect2012_darkComer ??= GetEffect("2012");
    public Effect GetEffect2013_centerLight => _effect2013_centerLight ??= GetEffect("2013");

    /// <summary>
    /// One row of the table. PlanKey is the parameter name the colorist receives, InnerKey the name
    /// the inner effect receives, and Textures the keys requested before each draw. Inner creates
    /// the effect when needed, while Existing only looks and may give null. The delegates take the
    /// colorist as an argument, so one static table serves every instance.
    /// </summary>
    private sealed record Stage(string PlanKey, string InnerKey, string[] Textures,
        Func<Effect_81_colorist, float> Get, Action<Effect_81_colorist, float> Set,
        Func<Effect_81_colorist, Effect> Inner, Func<Effect_81_colorist, Effect?> Existing, Action<Effect_81_colorist> Forget);

    private static readonly string[] None = Array.Empty<string>();
    /// <summary>
    /// Has to equal LookupWrapper.LutKey, which the lookup effects compare with in SetupAutoCreate;
    /// any other spelling would fall through to their base.
    /// </summary>
    private static readonly string[] Lut = { "_LutTex" };
    private static readonly string[] Curves = { Effect_2002_brightness.CurveMinLightKey, Effect_2002_brightness.CurveMaxLightKey };

    // Table order is the order the stages run in.
    private static readonly Stage[] Stages =
    {
        new("vex9_exposure", "_Level", None, c => c.v_vex9_exposure, (c, v) => c.v_vex9_exposure = v,
            c => c.GetEffect2001_exposure, c => c._effect2001_exposure, c => c._effect2001_exposure = null),
        new("vex9_brightness", "_Intensity", Curves, c => c.v_vex9_brightness, (c, v) => c.v_vex9_brightness = v,
            c => c.GetEffect2002_brightness, c => c._effect2002_brightness, c => c._effect2002_brightness = null),
        new("vex9_contrast", "_Level", None, c => c.v_vex9_contrast, (c, v) => c.v_vex9_contrast = v,
            c => c.GetEffect2003_contrast, c => c._effect2003_contrast, c => c._effect2003_contrast = null),
        new("vex9_highlight", "_Level", Lut, c => c.v_vex9_highlight, (c, v) => c.v_vex9_highlight = v,
            c => c.GetEffect2004_hightlight, c => c._effect2004_hightlight, c => c._effect2004_hightlight = null),
        new("vex9_shadow", "_Level", Lut, c => c.v_vex9_shadow, (c, v) => c.v_vex9_shadow = v,
            c => c.GetEffect2005_shadow, c => c._effect2005_shadow, c => c._effect2005_shadow = null),
        new("vex9_tonal", "_Level", Lut, c => c.v_vex9_tonal, (c, v) => c.v_vex9_tonal = v,
            c => c.GetEffect2006_tonal, c => c._effect2006_tonal, c => c._effect2006_tonal = null),
        new("vex9_colorTemperature", "_Level", Lut, c => c.v_vex9_colorTemperature, (c, v) => c.v_vex9_colorTemperature = v,
            c => c.GetEffect2007_colorTemperature, c => c._effect2007_colorTemperature, c => c._effect2007_colorTemperature = null),
        new("vex9_saturation", "_Intensity", None, c => c.v_vex9_saturation, (c, v) => c.v_vex9_saturation = v,
            c => c.GetEffect2008_saturation, c => c._effect2008_saturation, c => c._effect2008_saturation = null),
        new("vex9_vividness", "_Level", None, c => c.v_vex9_vividness, (c, v) => c.v_vex9_vividness = v,
            c => c.GetEffect2009_vividness, c => c._effect2009_vividness, c => c._effect2009_vividness = null),
        new("vex9_sharpen", "_Intensity", None, c => c.v_vex9_sharpen, (c, v) => c.v_vex9_sharpen = v,
            c => c.GetEffect2011_sharpen, c => c._effect2011_sharpen, c => c._effect2011_sharpen = null),
        new("vex9_darkComer", "_Intensity", None, c => c.v_vex9_darkComer, (c, v) => c.v_vex9_darkComer = v,
            c => c.GetEffect2012_darkComer, c => c._effect2012_darkComer, c => c._effect2012_darkComer = null),
        new("vex9_centerLight", "_Intensity", None, c => c.v_vex9_centerLight, (c, v) => c.v_vex9_centerLight = v,
            c => c.GetEffect2013_centerLight, c => c._effect2013_centerLight, c => c._effect2013_centerLight = null),
    };

    public override void CalculateEntities() => base.CalculateEntities();

    /// <summary>
    /// Removes the work textures by key and releases just the inner effects that exist. A session
    /// without a platform helper is tolerated here, whereas DoBlit throws through EffectScratch.
    /// </summary>
    public override void ReleaseObsoleteResources(RenderSession session)
    {
        base.ReleaseObsoleteResources(session);
        var frameLife = session.GetPlatformHelper()?.TextureCachePool.FrameLife;
        // The key holds only the size, so every colorist of that size names the same cache entry.
        if (!string.IsNullOrEmpty(v_key_input)) frameLife?.RemoveCacheTexture(v_key_input);
        if (!string.IsNullOrEmpty(v_key_output)) frameLife?.RemoveCacheTexture(v_key_output);
        foreach (var stage in Stages)
        {
            var inner = stage.Existing(this);
            if (inner == null) continue;
            inner.ReleaseObsoleteResources(session);
            // Comes after the release, because it clears the field that Existing reads; the next
            // use asks GetEffect again.
            stage.Forget(this);
        }
    }

    /// <summary>
    /// Draws the active stages and returns the status of the last one. The input argument supplies
    /// the size; the picture itself is the main texture bound on the material.
    /// </summary>
    public override RenderStatus DoBlit(Texture? input, Texture? output)
    {
        // The output is not written in this case, and Unrendered tells the caller so.
        if (!AnyStage() || input == null) return RenderStatus.Unrendered;

        // The fields start at -1, so the first draw builds the keys and later draws of the same
        // size reuse the strings. A 64 by 32 input gives keys ending in 64x32.
        if (input.Width != keyWidth || input.Height != keyHeight)
        {
            (keyWidth, keyHeight) = (input.Width, input.Height);
            var size = NumberPlus.TuString(keyWidth) + "x" + NumberPlus.TuString(keyHeight);
            inputKey = "Effect_81_colorist_input_" + size;
            outputKey = "Effect_81_colorist_output_" + size;
        }
        v_key_input = inputKey;
        v_key_output = outputKey;
        // Two textures are enough for any number of stages, since a pass needs only the previous
        // result and a different place to write.
        var work = EffectScratch.FrameLife(this, inputKey, input.Width, input.Height);
        var scratch = EffectScratch.FrameLife(this, outputKey, input.Width, input.Height);

        // The stages draw from texture to texture: the first reads the bound image itself when it has
        // the size, the last draws into the output, and none copies its result back.
        var source = material?.GetTexture(ColourKeys.InputMainTex);
        Texture current;
        // Any other image is copied first: one of another size is brought to the size of the work
        // texture, and one that is also the output would be read and written in the same pass.
        if (source is { IsDestroyed: false } && (source is RenderTexture || source is Texture2D)
            && source.Width == input.Width && source.Height == input.Height && !ReferenceEquals(source, output))
        {
            current = source;
        }
        else
        {
            TextureCom.Blit(source, work, null, -1);
            current = work;
        }
        // The last active index is needed beforehand, because only that stage draws straight into
        // the output. With just exposure (0) and contrast (2) set it is 2, and the nine later rows
        // are not visited.
        var last = -1;
        for (var i = 0; i < Stages.Length; i++)
            if (Stages[i].Get(this) != 0f) last = i;
        var status = RenderStatus.Unrendered;
        for (var i = 0; i <= last; i++)
        {
            var stage = Stages[i];
            if (stage.Get(this) == 0f) continue;
            var inner = stage.Inner(this);
            // Requested before every draw of the stage, because the curve and lookup textures are
            // static and are made again when found destroyed.
            foreach (var key in stage.Textures) inner.CoreSetupAutoCreate(key);
            // Passing the picture to DoBlit is not enough: the lookup wrappers take the main
            // texture from their own material and hand it to the effect inside them.
            inner.SetupTexture(ColourKeys.InputMainTex, current);
            // The target is the work texture that does not hold the current picture, so a pass
            // never reads what it writes. With exposure, contrast and sharpen active the passes go
            // source to scratch, scratch to work, work to output. A null output sends the last
            // pass to a work texture as well.
            var target = i == last && output != null ? output : ReferenceEquals(current, scratch) ? work : scratch;
            status = inner.DoBlit(current, target);
            current = target;
        }
        // AnyStage guarantees at least one pass, so current already is the output unless output is
        // null; only then is a blit left to do.
        if (!ReferenceEquals(current, output)) TextureCom.Blit(current, output, null, -1);
        return status;
    }

    private bool AnyStage()
    {
        foreach (var stage in Stages)
            if (stage.Get(this) != 0f) return true;
        return false;
    }

    /// <summary>
    /// Looks for the row whose PlanKey equals the name exactly, stores the value and forwards it
    /// under InnerKey, so vex9_saturation becomes _Intensity. A matched key is not handed to the
    /// base; an unknown one is.
    /// </summary>
    public override void SetupKeyframeValue<R>(string paramKey, OrvaleDynamic<R> value)
    {
        foreach (var stage in Stages)
        {
            if (!string.Equals(stage.PlanKey, paramKey, StringComparison.Ordinal)) continue;
            stage.Set(this, value.v_float);
            // Zero is forwarded too, which creates the inner effect even though DoBlit will skip
            // its stage.
            stage.Inner(this).SetupKeyframeValue(stage.InnerKey, new OrvaleDynamic<float>(stage.Get(this)));
            return;
        }
        base.SetupKeyframeValue(paramKey, value);
    }
}

/// <summary>Five of the colorist's adjustments in one pass, with shared curve and lookup textures.</summary>
public class Effect_84_colorist_combine : Effect
{
    /// <summary>
    /// Copies of the incoming values that decide which textures get bound; the values also go to
    /// the base under their own keys.
    /// </summary>
    public float _vex9_brightness;
    public float _vex9_highlight;
    public float _vex9_shadow;
    public float _vex9_tonal;
    public float _vex9_colorTemperature;

    /// <summary>
    /// Shared by all instances, yet separate from the textures that Effect_2002_brightness and the
    /// lookup effects keep, although made from the same points and images.
    /// </summary>
    private static Texture2D? vex9_brightness_CurveMinLightTex;
    private static Texture2D? vex9_brightness_CurveMaxLightTex;
    private static Texture2D? vex9_highlight_LutTex;
    private static Texture2D? vex9_shadow_LutTex;
    private static Texture2D? vex9_tonal_LutTex;
    private static Texture2D? vex9_colorTemperature_LutTex;

    public override void SetupKeyframeValue<R>(string paramKey, OrvaleDynamic<R> value)
    {
        switch (paramKey)
        {
            case "vex9_brightness": _vex9_brightness = value.v_float; break;
            case "vex9_highlight": _vex9_highlight = value.v_float; break;
            case "vex9_shadow": _vex9_shadow = value.v_float; break;
            case "vex9_tonal": _vex9_tonal = value.v_float; break;
            case "vex9_colorTemperature": _vex9_colorTemperature = value.v_float; break;
        }
        // Runs for the matched keys too, unlike in Effect_81_colorist, so the base receives each
        // value under its original name.
        base.SetupKeyframeValue(paramKey, value);
    }

    /// <summary>
    /// Answers a texture request only while its adjustment is not zero, so the values have to be
    /// set first. At zero the request goes to the base like an unknown key, and nothing is baked or
    /// loaded here.
    /// </summary>
    protected override void SetupAutoCreate(RenderSession session, EffectParamsEntity param, RenderPipelineEntity entity)
    {
        var key = param.paramKey;
        if (key == "vex9_brightness_CurveMinLightTex" && _vex9_brightness != 0f)
        {
            if (Missing(vex9_brightness_CurveMinLightTex)) vex9_brightness_CurveMinLightTex = ColourCurves.Bake(Effect_2002_brightness.MinLightPoints);
            // A curve still missing after baking ends in an exception, while a lookup image that
            // cannot be loaded is bound as null.
            if (Missing(vex9_brightness_CurveMinLightTex)) throw new Exception("不应该没有 vex9_brightness_CurveMinLightTex");
            material?.SetTexture(key, vex9_brightness_CurveMinLightTex);
        }
        else if (key == "vex9_brightness_CurveMaxLightTex" && _vex9_brightness != 0f)
        {
            if (Missing(vex9_brightness_CurveMaxLightTex)) vex9_brightness_CurveMaxLightTex = ColourCurves.Bake(Effect_2002_brightness.MaxLightPoints);
            if (Missing(vex9_brightness_CurveMaxLightTex)) throw new Exception("不应该没有 vex9_brightness_CurveMaxLightTex");
            material?.SetTexture(key, vex9_brightness_CurveMaxLightTex);
        }
        else if (key == "vex9_highlight_LutTex" && _vex9_highlight != 0f) Bind(key, ref vex9_highlight_LutTex, "Effect_2004_whiteColor");
        else if (key == "vex9_shadow_LutTex" && _vex9_shadow != 0f) Bind(key, ref vex9_shadow_LutTex, "Effect_2005_blackColor");
        else if (key == "vex9_tonal_LutTex" && _vex9_tonal != 0f) Bind(key, ref vex9_tonal_LutTex, "Effect_2006_tonal");
        else if (key == "vex9_colorTemperature_LutTex" && _vex9_colorTemperature != 0f) Bind(key, ref vex9_colorTemperature_LutTex, "Effect_2007_colorTemp");
        else base.SetupAutoCreate(session, param, entity);
    }

    /// <summary>
    /// The ref parameter lets one method fill whichever static field is passed, so the image stays
    /// for later calls. If loading gives null the field stays null and the next request tries
    /// again.
    /// </summary>
    private void Bind(string key, ref Texture2D? image, string path)
    {
        if (Missing(image)) image = BuiltinImages.Load(path);
        material?.SetTexture(key, image);
    }

    /// <summary>
    /// A destroyed texture leaves a non-null reference in the static field, so both tests are
    /// needed.
    /// </summary>
    private static bool Missing(Texture? t) => t == null || t.IsDestroyed;
}
