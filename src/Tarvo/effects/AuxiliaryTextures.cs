using System.Numerics;
using System.Xml;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Effects;

/// <summary>
/// A quick blurred copy of "_InputMainTex": shrunk by a pyramid level and a longest-side limit, then
/// blurred horizontally and vertically with the 5x5 (1003) or 10x10 (1004) Gaussian step.
/// </summary>
public class Effect_1009_makeFastGuassBlurTexture : Effect
{
    public float _PyramidLevel;
    public float _StandLength;
    public float _StandAmount;

    public readonly string _key1;
    public readonly string _key2;
    public readonly string _key3;

    private Effect? _effect1003;
    private Effect? _effect1004;

    public Effect_1009_makeFastGuassBlurTexture()
    {
        _key1 = "Effect_1009_makeFastGuassBlurTexture_nInput";
        _key2 = "Effect_1009_makeFastGuassBlurTexture_opTex";
        _key3 = "Effect_1009_makeFastGuassBlurTexture_tmp";
    }

    public override void SetupKeyframeValue<R>(string paramKey, OrvaleDynamic<R> value)
    {
        base.SetupKeyframeValue(paramKey, value);
        switch (paramKey)
        {
            case "_PyramidLevel": _PyramidLevel = value.v_float; break;
            case "_StandLength": _StandLength = value.v_float; break;
            case "_StandAmount": _StandAmount = value.v_float; break;
        }
    }

    /// <summary>
    /// The working size of the blur for an output of <paramref name="W"/> × <paramref name="H"/>. A pyramid level
    /// below 1 (0 and NaN included) acts as 1 and a longest-side limit below 1 as 1, so the size is never larger
    /// than the output and never below one pixel a side.
    /// </summary>
    public static (int w, int h) WorkingSize(int W, int H, float pyramidLevel, int standLength)
    {
        if (!(pyramidLevel >= 1)) pyramidLevel = 1;
        standLength = Math.Max(1, standLength);
        var (w, h) = Size(W, H, pyramidLevel, standLength);
        return (Math.Max(1, w), Math.Max(1, h));
    }

    private static (int w, int h) Size(int W, int H, float pyramidLevel, int standLength)
    {
        var w = (int)(W / pyramidLevel);
        var h = (int)(H / pyramidLevel);
        if (standLength < Math.Max(w, h))
        {
            if (W < H)
            {
                w = W * standLength / H;
                h = standLength;
            }
            else
            {
                h = H * standLength / W;
                w = standLength;
            }
        }
        return (w, h);
    }

    public override RenderStatus DoBlit(Texture? input, Texture? output)
    {
        if (output == null) return RenderStatus.Rendered;
        var length = _StandLength >= int.MaxValue ? int.MaxValue : (int)_StandLength;
        var (w, h) = WorkingSize(output.Width, output.Height, _PyramidLevel, length);
        var source = material?.GetTexture(ColourKeys.InputMainTex);
        if (source == null || source.Width != w || source.Height != h)
        {
            var shrunk = EffectScratch.FrameLife(this, _key1, w, h);
            TextureCom.Blit(source, shrunk, null, -1);
            source = shrunk;
        }
        var result = EffectScratch.FrameLife(this, _key2, w, h);

        var inner = (int)_StandAmount switch
        {
            5 => _effect1003 ??= GetEffect("1003"),
            10 => _effect1004 ??= GetEffect("1004"),
            _ => throw new OrvaleException(ExceptionCode.CheckError, "没有实现这种变化，PyramidLevel=" + NumberPlus.TuString(_PyramidLevel) + " StandLength="
                                     + NumberPlus.TuString(_StandLength) + " StandAmount=" + NumberPlus.TuString(_StandAmount)),
        };

        var intermediate = EffectScratch.FrameLife(this, _key3, w, h);
        inner.SetupKeyframeValue("_Offset", new OrvaleDynamic<Vector4>("1,0,0,0"));
        inner.SetupTexture(ColourKeys.InputMainTex, source);
        inner.DoBlit(source, intermediate);
        inner.SetupKeyframeValue("_Offset", new OrvaleDynamic<Vector4>("0,1,0,0"));
        inner.SetupTexture(ColourKeys.InputMainTex, intermediate);
        inner.DoBlit(intermediate, result);

        material?.SetTexture(ColourKeys.InputMainTex, result);
        return base.DoBlit(result, output);
    }

    public override void ReleaseObsoleteResources(RenderSession session)
    {
        base.ReleaseObsoleteResources(session);
        var frameLife = session.GetPlatformHelper()?.TextureCachePool.FrameLife;
        frameLife?.RemoveCacheTexture(_key1);
        frameLife?.RemoveCacheTexture(_key2);
        frameLife?.RemoveCacheTexture(_key3);
        _effect1003?.ReleaseObsoleteResources(session);
        _effect1003 = null;
        _effect1004?.ReleaseObsoleteResources(session);
        _effect1004 = null;
    }
}

/// <summary>Bakes a tone curve given as a small tagged text ("_Params") into a curve texture and draws through it.</summary>
public class Effect_1040_makeCurveParam : Effect
{
    public readonly TCurveTexture pCurveMaker;
    public bool bUseNewCurve;
    public string? xmlparams;
    public Texture2D? curveTex;

    /// <summary>How many times a curve was baked; lets callers see that an unchanged text bakes nothing.</summary>
    public int BakeCount { get; private set; }

    public Effect_1040_makeCurveParam()
    {
        pCurveMaker = new TCurveTexture();
        bUseNewCurve = false;
    }

    public override void SetupKeyframeValue<R>(string paramKey, OrvaleDynamic<R> value)
    {
        base.SetupKeyframeValue(paramKey, value);
        if (paramKey == "_EnablePS")
        {
            var usePS = value.v_int != 0;
            if (usePS == bUseNewCurve) return;
            bUseNewCurve = usePS;
            MakeCurve(xmlparams);
        }
        else if (paramKey == "_Params")
        {
            if (string.Equals(value.v_string, xmlparams, StringComparison.Ordinal)) return;
            // Kept only once baked, so a refused text is refused again at every draw.
            MakeCurve(value.v_string);
            xmlparams = value.v_string;
        }
    }

    public override void ReleaseObsoleteResources(RenderSession session)
    {
        base.ReleaseObsoleteResources(session);
        pCurveMaker.Release();
        curveTex = null;
    }

    public override RenderStatus DoBlit(Texture? input, Texture? output)
    {
        material?.SetTexture("_InputTex", curveTex);
        return base.DoBlit(input, output);
    }

    /// <summary>
    /// Deepest element nesting of a curve text, its own root included; the curve needs two levels, and a deeper
    /// text is refused before it can cost more than its length.
    /// </summary>
    public const int MaxCurveTextDepth = 16;

    /// <summary>Bakes "R", "G", "B", "A" and "ALL" elements of x=y points (the text wrapped in a root element).</summary>
    public void MakeCurve(string? text)
    {
        var elements = ReadCurveText(text);
        pCurveMaker.Reset();
        var curve = pCurveMaker.curveMaker;
        foreach (var (name, inner) in elements)
        {
            int[] channels = name switch
            {
                "R" => new[] { 0 },
                "G" => new[] { 1 },
                "B" => new[] { 2 },
                "A" => new[] { 3 },
                "ALL" => new[] { 0, 1, 2, 3 },
                _ => Array.Empty<int>(),
            };
            if (channels.Length == 0) continue;

            var points = new List<(int x, int y)>();
            foreach (var item in inner.Split(','))
            {
                var parts = item.Split('=');
                if (parts.Length == 2) points.Add((CurveNumber(parts[0], item), CurveNumber(parts[1], item)));
            }
            if (points.Count == 0) continue;

            foreach (var channel in channels)
            {
                curve.Reset();
                foreach (var (x, y) in points)
                {
                    if (bUseNewCurve) curve.AppendPS(x, y);
                    else curve.Append(x, y);
                }
                if (bUseNewCurve) curve.MakeCurvePS();
                else curve.MakeCurve();
                pCurveMaker.SetChannelCurve(channel);
            }
        }
        curveTex = pCurveMaker.CommitCurve();
        BakeCount++;
    }

    /// <summary>
    /// The name and inner text of every child element of the wrapped text's root, in order, read as a stream: no
    /// document tree, no DTD, and no nesting beyond <see cref="MaxCurveTextDepth"/>. A text that is not well-formed
    /// once wrapped, or nests deeper, is a <see cref="ExceptionCode.CheckError"/> naming the effect and the key.
    /// </summary>
    private List<(string Name, string Inner)> ReadCurveText(string? text)
    {
        var elements = new List<(string, string)>();
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader("<xml>" + text + "</xml>"), settings);
            string? name = null;
            var inner = new System.Text.StringBuilder();
            while (reader.Read())
            {
                if (reader.Depth >= MaxCurveTextDepth)
                    throw new OrvaleException(ExceptionCode.CheckError, CurveError("XML 嵌套超过 " + NumberPlus.TuString(MaxCurveTextDepth) + " 层"));
                switch (reader.NodeType)
                {
                    case XmlNodeType.Element when reader.Depth == 1:
                        name = reader.Name;
                        inner.Clear();
                        if (reader.IsEmptyElement)
                        {
                            elements.Add((name, ""));
                            name = null;
                        }
                        break;
                    case XmlNodeType.EndElement when reader.Depth == 1:
                        elements.Add((name!, inner.ToString()));
                        name = null;
                        break;
                    case XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.SignificantWhitespace when name is not null:
                        inner.Append(reader.Value);
                        break;
                }
            }
        }
        catch (XmlException e)
        {
            throw new OrvaleException(ExceptionCode.CheckError, CurveError("XML 异常: " + e.Message));
        }
        return elements;
    }

    /// <summary>A point coordinate by the integer reader; a digit run beyond 32 bits is refused.</summary>
    private int CurveNumber(string text, string item)
    {
        try
        {
            return StringPlus.TuInt(text);
        }
        catch (OverflowException)
        {
            throw new OrvaleException(ExceptionCode.CheckError, CurveError("点超出范围: " + item));
        }
    }

    private string CurveError(string what) => GetType().Name + " _Params " + what;
}

/// <summary>HDR light: its "_InputTex" is a small blurred copy of the image made by an inner 1009.</summary>
public class Effect_1010_HDR_Light_L : Effect
{
    public readonly string sKey;
    private Effect? _effect1009;

    public Effect_1010_HDR_Light_L()
    {
        sKey = "Effect_1010_HDR_Light_L_tmp";
    }

    protected override void SetupAutoCreate(RenderSession session, EffectParamsEntity param, RenderPipelineEntity entity)
    {
        if (param.paramKey != "_InputTex") return;
        if (_effect1009 == null)
        {
            _effect1009 = GetEffect("1009");
            AuxiliaryBlur.Configure(_effect1009, "1", "80", "10");
        }
        material?.SetTexture(param.paramKey, AuxiliaryBlur.Draw(this, _effect1009, session, sKey));
    }

    public override void ReleaseObsoleteResources(RenderSession session)
    {
        base.ReleaseObsoleteResources(session);
        session.GetPlatformHelper()?.TextureCachePool.FrameLife.RemoveCacheTexture(sKey);
        _effect1009?.ReleaseObsoleteResources(session);
    }
}

/// <summary>Skin softening: a blurred copy ("_InputTex", inner 1009) and a tone-curve pass ("_CurveTex", inner 1040).</summary>
public class Effect_1022_SkinSoft : Effect
{
    public readonly string sKey;
    public readonly string sKey2;
    public Texture? curveTex;
    private Effect? _effect1009;
    private Effect? _effect1040;

    public Effect_1022_SkinSoft()
    {
        sKey = "Effect_1022_SkinSoft_tmp";
        sKey2 = "Effect_1022_SkinSoft_tmp2";
    }

    protected override void SetupAutoCreate(RenderSession session, EffectParamsEntity param, RenderPipelineEntity entity)
    {
        switch (param.paramKey)
        {
            case "_InputTex":
                if (_effect1009 == null)
                {
                    _effect1009 = GetEffect("1009");
                    AuxiliaryBlur.Configure(_effect1009, "4", "400", "5");
                }
                material?.SetTexture(param.paramKey, AuxiliaryBlur.Draw(this, _effect1009, session, sKey));
                break;
            case "_CurveTex":
            {
                if (_effect1040 == null)
                {
                    _effect1040 = GetEffect("1040");
                    _effect1040.SetupKeyframeValue("_EnablePS", new OrvaleDynamic<int>(0));
                    _effect1040.SetupKeyframeValue("_Params", new OrvaleDynamic<string>("<A>10=0,127=150</A>"));
                }
                var input = session.textureManager.GetInputTex();
                curveTex = input == null ? null
                    : session.GetPlatformHelper()?.TextureCachePool.FrameLife.GetOrCreateCacheTexture(sKey2, input.Width, input.Height);
                _effect1040.DoBlit(input, curveTex);
                material?.SetTexture(param.paramKey, curveTex);
                break;
            }
        }
    }

    public override void ReleaseObsoleteResources(RenderSession session)
    {
        base.ReleaseObsoleteResources(session);
        var frameLife = session.GetPlatformHelper()?.TextureCachePool.FrameLife;
        frameLife?.RemoveCacheTexture(sKey);
        frameLife?.RemoveCacheTexture(sKey2);
        _effect1009?.ReleaseObsoleteResources(session);
        _effect1009 = null;
        _effect1040?.ReleaseObsoleteResources(session);
        _effect1040 = null;
    }
}

/// <summary>The blurred-copy step that 1010 and 1022 share.</summary>
internal static class AuxiliaryBlur
{
    public static void Configure(Effect blur, string pyramidLevel, string standLength, string standAmount)
    {
        blur.SetupKeyframeValue("_PyramidLevel", new OrvaleDynamic<float>(pyramidLevel));
        blur.SetupKeyframeValue("_StandLength", new OrvaleDynamic<float>(standLength));
        blur.SetupKeyframeValue("_StandAmount", new OrvaleDynamic<float>(standAmount));
    }

    /// <summary>Blurs the owner's "_InputMainTex" into the frame-life texture <paramref name="key"/> of the current input's size.</summary>
    public static RenderTexture? Draw(Effect owner, Effect blur, RenderSession session, string key)
    {
        var input = session.textureManager.GetInputTex();
        var target = input == null ? null
            : session.GetPlatformHelper()?.TextureCachePool.FrameLife.GetOrCreateCacheTexture(key, input.Width, input.Height);
        blur.SetupTexture(ColourKeys.InputMainTex, owner.GetMaterial()?.GetTexture(ColourKeys.InputMainTex));
        blur.DoBlit(input, target);
        return target;
    }
}
