/*
 * Turns single slider values into the numbers and textures that colour shaders read. Exposure,
 * contrast and vividness rescale the slider and pass it to the base under another key; brightness
 * supplies two baked tone curves instead. Highlights, shadows, tint and colour temperature are
 * thin wrappers around an inner effect "2000": LookupWrapper sends it the level as vectors, binds
 * the lookup image on its material and forwards the draw. Images and curves sit in static fields,
 * made at first need and replaced when destroyed. The level and the image have to be set before a
 * wrapper's DoBlit runs.
 */
using System.Numerics;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Effects;

// Single-slider colour adjustments. The slider arrives as "_Level" (or "_Intensity"); the mapped
// sliders turn it into the "_Intensity" their shader reads, the lookup wrappers hand it to an inner
// lookup-table effect.

/// <summary>Exposure: "_Intensity" = 1.25 × "_Level".</summary>
public class Effect_2001_exposure : Effect
{
    /// <summary>
    /// A level of 0.4 reaches the base as an intensity of 0.5. Any other key, _Intensity included,
    /// passes through unscaled.
    /// </summary>
    public override void SetupKeyframeValue<R>(string paramKey, OrvaleDynamic<R> value)
    {
        if (paramKey == ColourKeys.Level)
        {
            base.SetupKeyframeValue(ColourKeys.Intensity, new OrvaleDynamic<float>(1.25f * value.v_float));
            return;
        }
        base.SetupKeyframeValue(paramKey, value);
    }
}

/// <summary>Brightness: two tone curves shared by every instance, bound when asked for.</summary>
public class Effect_2002_brightness : Effect
{
    /// <summary>
    /// Effect_81_colorist uses these constants in its stage table to request the curves before
    /// drawing.
    /// </summary>
    public const string CurveMinLightKey = "_CurveMinLightTex";
    public const string CurveMaxLightKey = "_CurveMaxLightTex";

    private static Texture2D? curveMinLightTex;
    private static Texture2D? curveMaxLightTex;

    /// <summary>
    /// Pairs of input and output level from 0 to 255, in rising x order. Input 127 gives 37 on the
    /// first curve and 217 on the second, and both keep 0 and 255 in place.
    /// Effect_84_colorist_combine bakes from the same points, so an edit changes both effects.
    /// </summary>
    internal static readonly (int x, int y)[] MinLightPoints = { (0, 0), (70, 8), (127, 37), (201, 123), (255, 255) };
    internal static readonly (int x, int y)[] MaxLightPoints = { (0, 0), (43, 112), (127, 217), (188, 247), (255, 255) };

    /// <summary>The darkening curve, made at first need and kept for the process.</summary>
    public static Texture2D CurveMinLight => Missing(curveMinLightTex) ? curveMinLightTex = ColourCurves.Bake(MinLightPoints) : curveMinLightTex!;

    /// <summary>
    /// The lightening counterpart, whose inner points lie above the diagonal. The assignment inside
    /// the expression stores the new texture, so later reads return it without baking again.
    /// </summary>
    public static Texture2D CurveMaxLight => Missing(curveMaxLightTex) ? curveMaxLightTex = ColourCurves.Bake(MaxLightPoints) : curveMaxLightTex!;

    /// <summary>
    /// Tests for destruction as well as null, because the static field can outlive the texture it
    /// refers to.
    /// </summary>
    private static bool Missing(Texture? t) => t == null || t.IsDestroyed;

    /// <summary>
    /// Reads the curves through the properties, so a request also bakes them when needed. Without a
    /// material the null-conditional call skips its argument too, and nothing is baked.
    /// </summary>
    protected override void SetupAutoCreate(RenderSession session, EffectParamsEntity param, RenderPipelineEntity entity)
    {
        switch (param.paramKey)
        {
            case CurveMinLightKey: material?.SetTexture(CurveMinLightKey, CurveMinLight); break;
            case CurveMaxLightKey: material?.SetTexture(CurveMaxLightKey, CurveMaxLight); break;
            default: base.SetupAutoCreate(session, param, entity); break;
        }
    }
}

/// <summary>Contrast: "_Intensity" = 1 + 0.45 v above 0, else 1 + 0.27 v.</summary>
public class Effect_2003_contrast : Effect
{
    public override void SetupKeyframeValue<R>(string paramKey, OrvaleDynamic<R> value)
    {
        if (paramKey == ColourKeys.Level)
        {
            var v = value.v_float;
            // Both branches meet at 1 when v is 0, so the slider has no jump there. A v of 1 gives
            // 1.45 and -1 gives 0.73.
            base.SetupKeyframeValue(ColourKeys.Intensity, new OrvaleDynamic<float>(v > 0 ? 1f + 0.45f * v : 1f + 0.27f * v));
            return;
        }
        base.SetupKeyframeValue(paramKey, value);
    }
}

/// <summary>Highlights through the lookup image "Effect_2004_whiteColor".</summary>
public class Effect_2004_highlight : Effect
{
    /// <summary>
    /// Shared by all instances and passed by ref to LookupWrapper.BindLut, which fills it.
    /// </summary>
    private static Texture2D? Texture_Effect_2004_whiteColor;
    private Effect? _effect2000;

    /// <summary>
    /// Setting the level, requesting the texture and drawing all go through this property, so
    /// whichever comes first creates the inner effect.
    /// </summary>
    public Effect GetEffect2000 => _effect2000 ??= GetEffect("2000");

    public override void ReleaseObsoleteResources(RenderSession session)
    {
        base.ReleaseObsoleteResources(session);
        // Uses the field and not the property, so an inner effect that was never made is not
        // created only to be released.
        _effect2000?.ReleaseObsoleteResources(session);
        _effect2000 = null;
    }

    /// <summary>
    /// The inner effect does the drawing; this effect's own material contributes just the main
    /// texture.
    /// </summary>
    public override RenderStatus DoBlit(Texture? input, Texture? output) => LookupWrapper.DoBlit(this, GetEffect2000, input, output);

    /// <summary>
    /// The level is consumed here and becomes two vectors on the inner effect; other keys stay with
    /// this effect.
    /// </summary>
    public override void SetupKeyframeValue<R>(string paramKey, OrvaleDynamic<R> value)
    {
        if (paramKey == ColourKeys.Level) LookupWrapper.SetLevel(GetEffect2000, value);
        else base.SetupKeyframeValue(paramKey, value);
    }

    /// <summary>
    /// The image goes on the inner effect's material, not on this one, because the inner effect
    /// draws.
    /// </summary>
    protected override void SetupAutoCreate(RenderSession session, EffectParamsEntity param, RenderPipelineEntity entity)
    {
        if (param.paramKey == LookupWrapper.LutKey)
            LookupWrapper.BindLut(GetEffect2000, param.paramKey, ref Texture_Effect_2004_whiteColor, "Effect_2004_whiteColor");
        else base.SetupAutoCreate(session, param, entity);
    }
}

/// <summary>Shadows through the lookup image "Effect_2005_blackColor".</summary>
public class Effect_2005_shadow : Effect
{
    /// <summary>
    /// Needs to be a field of its own: BindLut loads only when the field is null or destroyed, so
    /// sharing one between lookup effects would keep the first image for all of them.
    /// </summary>
    private static Texture2D? Texture_Effect_2005_blackColor;
    private Effect? _effect2000;

    public Effect GetEffect2000 => _effect2000 ??= GetEffect("2000");

    public override void ReleaseObsoleteResources(RenderSession session)
    {
        base.ReleaseObsoleteResources(session);
        _effect2000?.ReleaseObsoleteResources(session);
        _effect2000 = null;
    }

    public override RenderStatus DoBlit(Texture? input, Texture? output) => LookupWrapper.DoBlit(this, GetEffect2000, input, output);

    /// <summary>
    /// A level of -0.4 selects the lower table at strength 0.4.
    /// </summary>
    public override void SetupKeyframeValue<R>(string paramKey, OrvaleDynamic<R> value)
    {
        if (paramKey == ColourKeys.Level) LookupWrapper.SetLevel(GetEffect2000, value);
        else base.SetupKeyframeValue(paramKey, value);
    }

    /// <summary>
    /// May run before any level is set, in which case it creates the inner effect itself.
    /// </summary>
    protected override void SetupAutoCreate(RenderSession session, EffectParamsEntity param, RenderPipelineEntity entity)
    {
        if (param.paramKey == LookupWrapper.LutKey)
            LookupWrapper.BindLut(GetEffect2000, param.paramKey, ref Texture_Effect_2005_blackColor, "Effect_2005_blackColor");
        else base.SetupAutoCreate(session, param, entity);
    }
}

/// <summary>Tint through the lookup image "Effect_2006_tonal".</summary>
public class Effect_2006_tonal : Effect
{
    /// <summary>
    /// ReleaseObsoleteResources does not clear this field, so the image stays available to other
    /// instances.
    /// </summary>
    private static Texture2D? Texture_Effect_2006_tonal;
    private Effect? _effect2000;

    public Effect GetEffect2000 => _effect2000 ??= GetEffect("2000");

    public override void ReleaseObsoleteResources(RenderSession session)
    {
        base.ReleaseObsoleteResources(session);
        _effect2000?.ReleaseObsoleteResources(session);
        _effect2000 = null;
    }

    /// <summary>
    /// Forwards the main texture and nothing else, so the level and the lookup image must already
    /// be on the inner effect.
    /// </summary>
    public override RenderStatus DoBlit(Texture? input, Texture? output) => LookupWrapper.DoBlit(this, GetEffect2000, input, output);

    /// <summary>
    /// Level zero is forwarded like any other value and gives strength 0.
    /// </summary>
    public override void SetupKeyframeValue<R>(string paramKey, OrvaleDynamic<R> value)
    {
        if (paramKey == ColourKeys.Level) LookupWrapper.SetLevel(GetEffect2000, value);
        else base.SetupKeyframeValue(paramKey, value);
    }

    protected override void SetupAutoCreate(RenderSession session, EffectParamsEntity param, RenderPipelineEntity entity)
    {
        if (param.paramKey == LookupWrapper.LutKey)
            LookupWrapper.BindLut(GetEffect2000, param.paramKey, ref Texture_Effect_2006_tonal, "Effect_2006_tonal");
        else base.SetupAutoCreate(session, param, entity);
    }
}

/// <summary>Colour temperature through the lookup image "Effect_2007_colorTemp".</summary>
public class Effect_2007_colorTemperature : Effect
{
    private static Texture2D? Texture_Effect_2007_colorTemp;
    private Effect? _effect2000;

    public Effect GetEffect2000 => _effect2000 ??= GetEffect("2000");

    /// <summary>
    /// The level vectors and the image were given to the inner effect, so a new one needs both
    /// again.
    /// </summary>
    public override void ReleaseObsoleteResources(RenderSession session)
    {
        base.ReleaseObsoleteResources(session);
        _effect2000?.ReleaseObsoleteResources(session);
        _effect2000 = null;
    }

    public override RenderStatus DoBlit(Texture? input, Texture? output) => LookupWrapper.DoBlit(this, GetEffect2000, input, output);

    public override void SetupKeyframeValue<R>(string paramKey, OrvaleDynamic<R> value)
    {
        if (paramKey == ColourKeys.Level) LookupWrapper.SetLevel(GetEffect2000, value);
        else base.SetupKeyframeValue(paramKey, value);
    }

    protected override void SetupAutoCreate(RenderSession session, EffectParamsEntity param, RenderPipelineEntity entity)
    {
        if (param.paramKey == LookupWrapper.LutKey)
            LookupWrapper.BindLut(GetEffect2000, param.paramKey, ref Texture_Effect_2007_colorTemp, "Effect_2007_colorTemp");
        else base.SetupAutoCreate(session, param, entity);
    }
}

/// <summary>Vividness: "_Intensity" = 0.9 v above 0, else v.</summary>
public class Effect_2009_vividness : Effect
{
    public override void SetupKeyframeValue<R>(string paramKey, OrvaleDynamic<R> value)
    {
        if (paramKey == ColourKeys.Level)
        {
            var v = value.v_float;
            // Raising is damped and lowering is not: 0.5 gives 0.45, while -0.5 stays -0.5. Zero
            // takes the second branch and stays zero.
            base.SetupKeyframeValue(ColourKeys.Intensity, new OrvaleDynamic<float>(v > 0 ? 0.9f * v : v));
            return;
        }
        base.SetupKeyframeValue(paramKey, value);
    }
}

internal static class ColourKeys
{
    public const string Level = "_Level";
    public const string Intensity = "_Intensity";
    public const string InputMainTex = "_InputMainTex";
}

/// <summary>What the four lookup wrappers share: the layout and control vectors and the forwarding draw.</summary>
internal static class LookupWrapper
{
    public const string LutKey = "_LutTex";
    public const string LutDataParamKey = "_LutDataParam";
    public const string LutControlParamKey = "_LutControlParam";

    /// <summary>64 levels per channel, tiles of 1/8 of the width, 8 per row, one texel of a 512-wide image.</summary>
    public static readonly Vector4 LutDataParam = new(63f, 0.125f, 8f, 0.001953125f);

    /// <summary>Upper table (v starts at 0.5) for positive values, lower for the rest; strength |v|.</summary>
    public static Vector4 LutControlParam(float v) => new(0.5f, v > 0 ? 0.5f : 0f, 0f, MathF.Abs(v));

    /// <summary>
    /// Sends the layout vector each time although it is constant, so a newly made inner effect
    /// receives it along with its first level. A value of 0.3 gives the control vector (0.5, 0.5,
    /// 0, 0.3), and -0.3 gives (0.5, 0, 0, 0.3).
    /// </summary>
    public static void SetLevel<R>(Effect inner, OrvaleDynamic<R> value)
    {
        var v = value.v_float;
        inner.SetupKeyframeValue(LutDataParamKey, new OrvaleDynamic<Vector4>(LutDataParam));
        inner.SetupKeyframeValue(LutControlParamKey, new OrvaleDynamic<Vector4>(LutControlParam(v)));
    }

    /// <summary>
    /// Stores the image in the caller's static field through ref. Without an inner material the
    /// image is still loaded but bound nowhere. A failed load leaves null, is bound as null and is
    /// tried again at the next request.
    /// </summary>
    public static void BindLut(Effect inner, string key, ref Texture2D? image, string path)
    {
        if (image == null || image.IsDestroyed) image = BuiltinImages.Load(path);
        inner.GetMaterial()?.SetTexture(key, image);
    }

    public static RenderStatus DoBlit(Effect wrapper, Effect inner, Texture? input, Texture? output)
    {
        // Has to precede the draw: the picture was set on the wrapper, and the inner material
        // would otherwise still hold the texture of an earlier draw.
        inner.GetMaterial()?.SetTexture(ColourKeys.InputMainTex, wrapper.GetMaterial()?.GetTexture(ColourKeys.InputMainTex));
        return inner.DoBlit(input, output);
    }
}

/// <summary>Lookup images shipped with the built-in resources.</summary>
public static class BuiltinImages
{
    /// <summary>The image "NAME.png" of the built-in resources; null when there is none.</summary>
    public static Texture2D? Load(string path) => BuiltinResources.LoadTexture(path + ".png");
}

/// <summary>Tone curves baked into the alpha channel of a 256 × 1 curve texture.</summary>
internal static class ColourCurves
{
    /// <summary>
    /// Makes a new texture at every call, so callers keep the result. Points are appended in the
    /// given order; the curve has to be made from them before it is assigned to channel 3, the
    /// alpha channel, and the commit comes last because it yields the finished texture.
    /// </summary>
    public static Texture2D Bake((int x, int y)[] points)
    {
        var maker = new TCurveTexture();
        maker.Reset();
        maker.curveMaker.Reset();
        foreach (var (x, y) in points) maker.curveMaker.Append(x, y);
        maker.curveMaker.MakeCurve();
        maker.SetChannelCurve(3);
        return maker.CommitCurve();
    }
}
