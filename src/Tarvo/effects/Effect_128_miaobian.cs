using System.Numerics;
using System.Text;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;
using Tarvo.Tracing;
using VelkEditEngine.Algorithm;

namespace Tarvo.Effects;

/// <summary>
/// Outlines around the shapes of a mask: the mask is coloured, optionally widened, traced on the CPU,
/// every outline simplified and drawn segment by segment with the stroke shader, over the coloured mask
/// or over a transparent canvas.
/// </summary>
public class Effect_128_miaobian : Effect
{
    public const string InputKey = "cache_miaobian_128_input";
    public const string OutputKey = "cache_miaobian_128_output";
    public const string MaskKey = "cache_miaobian_128_mask";

    private static int s_instances;
    private readonly string _owner = "_" + NumberPlus.TuString(Interlocked.Increment(ref s_instances));
    // The contour-cache key of the last traced mask.
    private string? _contourKey;

    /// <summary>The contour-cache key of the last traced mask; none before the first trace and after release.</summary>
    internal string? ContourKey => _contourKey;

    public Effect? colorEffect;
    public Effect? clearEffect;
    public Effect? dilateEffect;
    /// <summary>Kept for the document format of this effect; nothing fills it.</summary>
    public List<string> cachedContours;

    public Effect_128_miaobian()
    {
        cachedContours = new List<string>();
    }

    /// <summary>A path vertex with the ends of its incoming and outgoing curve handles.</summary>
    public class VectorPlus
    {
        public Vector4 vector;
        public Vector4 beforeVector;
        public Vector4 afterVector;

        public void SetSize(float width, float height)
        {
            vector.X /= width; vector.Y /= height;
            beforeVector.X /= width; beforeVector.Y /= height;
            afterVector.X /= width; afterVector.Y /= height;
        }
    }

    private readonly List<(string label, DateTime time)> _timings = new();
    // The timings are only kept for a frame whose timing dump is written.
    private bool _timed;

    private void Mark(string label)
    {
        if (_timed) _timings.Add((label, DateTime.Now));
    }

    private void Mark(string label, int outline)
    {
        if (_timed) Mark(label + NumberPlus.TuString(outline));
    }

    public override RenderStatus DoBlit(Texture? input, Texture? output)
    {
        var config = EffectScratch.Helper(this).BasicPipelineRenderConfig();
        var saveJson = config.enableSaveJson == 1;
        var dumps = config.enableSaveInOutTexture == 1;
        _timings.Clear();
        _timed = saveJson;
        Mark("start");

        var m = material!;
        var (w, h) = input != null ? (input.Width, input.Height) : (0, 0);
        var inputRt = EffectScratch.FrameLife(this, InputKey, w, h);
        var outputRt = EffectScratch.FrameLife(this, OutputKey, w, h);
        var maskRt = EffectScratch.FrameLife(this, MaskKey, w, h);
        if (inputRt == null || outputRt == null || maskRt == null) return RenderStatus.Unrendered;
        var mask = m.GetTexture(Constant.NAME_INPUT_MAIN_TEX);
        var colour = m.GetColor("_Color");

        colorEffect ??= GetEffect("73");
        colorEffect.SetupTexture(Constant.NAME_INPUT_MAIN_TEX, mask);
        colorEffect.SetupKeyframeValue("_Color", colour);
        var colourTag = dumps ? colorEffect.GetFrameTag() : "";
        if (dumps) EffectScratch.Png("Blit/" + colourTag + "-input.png", mask);
        Mark("start change color");
        colorEffect.DoBlit(outputRt, maskRt);
        Mark("end change color");
        if (dumps) EffectScratch.Png("Blit/" + colourTag + "-output.png", maskRt);

        dilateEffect ??= GetEffect("125");
        var dilate = m.GetFloat("_DilateSize");
        var traced = maskRt;
        if (!NumberPlus.Equals(dilate, 0f))
        {
            dilateEffect.SetupKeyframeValue("_KernelSize", dilate);
            dilateEffect.SetupTexture(Constant.NAME_INPUT_TEX, maskRt);
            Mark("start dilate");
            dilateEffect.DoBlit(outputRt, inputRt);
            Mark("end dilate");
            traced = inputRt;
        }

        Mark("start contour points");
        var outlines = Contours(traced, w, h);
        Mark("end contour points");
        if (outlines.Count == 5)
        {
            Log.Info("没找到有效的蒙版");
            return RenderStatus.Unrendered;
        }

        if (m.GetInt("_StrokeOnly") != 1) TextureCom.Blit(maskRt, inputRt, null, -1);
        else
        {
            clearEffect ??= GetEffect("20");
            clearEffect.SetupKeyframeValue("_Color", new Color(colour.r, colour.g, colour.b, 0));
            Mark("start clear");
            clearEffect.DoBlit(outputRt, inputRt);
            Mark("end clear");
        }

        var epsilon = (int)(m.GetFloat("_PeuckerSize") * w);
        var lineMode = m.GetInt("_LineMode");
        var drawn = 0;
        for (var i = 0; i < outlines.Count; i++)
        {
            var curves = outlines[i].Curves;
            if (curves == null || curves.Count == 0) return RenderStatus.Unrendered;
            var points = new List<Vector4>(curves.Count * 2);
            foreach (var c in curves)
            {
                points.Add(new Vector4((float)c.A.x, (float)c.A.y, 0, 0));
                points.Add(new Vector4((float)c.B.x, (float)c.B.y, 0, 0));
            }
            Mark("start douglas ", i);
            var simplified = CsDouglasPeucker.DouglasPeucker(points, epsilon);
            Mark("end douglas ", i);
            if (lineMode == 1)
            {
                Mark("start draw broken ", i);
                DrawBrokenPath(simplified, w, h, inputRt, outputRt);
                Mark("end draw broken ", i);
            }
            else
            {
                Mark("start");
                DrawBezierPath(simplified, w, h, inputRt, outputRt);
                Mark("start");
            }
            drawn++;
        }

        var status = RenderStatus.Unrendered;
        if (drawn > 0)
        {
            TextureCom.Blit(inputRt, output, null, -1);
            status = RenderStatus.Rendered;
        }
        Mark("end");
        if (saveJson) IOPlus.SaveTextToTemp("Perfs/" + GetFrameTag() + ".txt", TimingText());
        return status;
    }

    /// <summary>
    /// The outlines of the traced mask. They are kept under a key of what the tracer sees (which
    /// pixels are at least half opaque, and the size), so a still mask is traced once while a moving
    /// or swapped mask, another widening or another size is traced again. Each effect keeps only the
    /// outlines of its last mask.
    /// </summary>
    private List<JovMagicBackgroundStrokeCurveData> Contours(RenderTexture traced, int w, int h)
    {
        if (!effectEntity.effectParamsEntities.Exists(p => string.Equals(p?.paramKey, Constant.NAME_INPUT_MAIN_TEX, StringComparison.Ordinal)))
            throw new Exception(Name + ": no parameter " + Constant.NAME_INPUT_MAIN_TEX);
        var size = new Vector2Int(w, h);
        var pixels = MagicBackground.ReadBack(traced);
        var key = "128" + _owner + "-" + NumberPlus.TuString(w) + "x" + NumberPlus.TuString(h) + "-"
                  + MagicBackground.ForegroundDigest(pixels, size).ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
        if (_contourKey != null && _contourKey != key) MagicBackground.ReleaseCurve(_contourKey);
        _contourKey = key;
        return MagicBackground.CalculateContours(key, pixels, size);
    }

    private string TimingText()
    {
        var sb = new StringBuilder();
        for (var i = 2; i < _timings.Count - 1; i++)
            sb.Append(_timings[i].label).Append(" spend: ")
              .Append(NumberPlus.TuString((_timings[i].time - _timings[i - 1].time).TotalMilliseconds)).Append('\n');
        sb.Append("all spend: ").Append(NumberPlus.TuString((_timings[^1].time - _timings[0].time).TotalMilliseconds));
        return sb.ToString();
    }

    /// <summary>Straight segments from every point to the next, the last closing the outline.</summary>
    public RenderStatus DrawBrokenPath(List<Vector4> vectors, int width, int height, Texture inputTex, Texture outputTex)
    {
        var n = vectors.Count;
        for (var k = 0; k < n; k++)
        {
            var a = vectors[k];
            var b = vectors[(k + 1) % n];
            Pass(k, new Vector4(a.X / width, a.Y / height, a.Z, a.W), new Vector4(b.X / width, b.Y / height, b.Z, b.W), null, inputTex, outputTex);
        }
        return RenderStatus.Rendered;
    }

    /// <summary>A rounded corner at every point (handles of the shorter neighbour distance times "_Smooth"), joined by straight segments with "_LineMode" 0.</summary>
    public RenderStatus DrawBezierPath(List<Vector4> vectors, int width, int height, Texture inputTex, Texture outputTex)
    {
        var m = material!;
        var s = m.GetFloat("_Smooth");
        var n = vectors.Count;
        var corners = new List<VectorPlus>(n);
        for (var k = 0; k < n; k++)
        {
            var point = vectors[k];
            var prev = vectors[(k - 1 + n) % n];
            var next = vectors[(k + 1) % n];
            var d1 = Vector4.Distance(point, prev);
            var d2 = Vector4.Distance(point, next);
            var corner = new VectorPlus { vector = point };
            if (d1 < d2)
            {
                corner.beforeVector = point - s * (point - prev);
                corner.afterVector = point + s * (next - point) * (d1 / d2);
            }
            else
            {
                corner.beforeVector = point - s * (point - prev) * (d2 / d1);
                corner.afterVector = point + s * (next - point);
            }
            corner.SetSize(width, height);
            corners.Add(corner);
        }

        var lineMode = m.GetInt("_LineMode");
        for (var k = 0; k < n; k++)
        {
            var c = corners[k];
            Pass(k, c.beforeVector, c.afterVector, c.vector, inputTex, outputTex);
            if (lineMode == 0) Pass(k, c.afterVector, corners[(k + 1) % n].beforeVector, null, inputTex, outputTex);
        }
        return RenderStatus.Rendered;
    }

    /// <summary>One segment (no corner point) or corner curve drawn over the canvas, which then takes the result.</summary>
    private void Pass(int k, Vector4 a, Vector4 b, Vector4? corner, Texture inputTex, Texture outputTex)
    {
        var m = material!;
        m.SetVector("_A", a);
        m.SetVector("_B", b);
        if (corner is { } c) m.SetVector("_C", c);
        m.SetTexture(Constant.NAME_INPUT_MAIN_TEX, inputTex);
        m.SetInt("_UseBezier", corner != null ? 1 : 0);
        var dumps = GetConfig().enableSaveInOutTexture == 1;
        var loop = dumps ? NumberPlus.TuString(k) + (corner != null ? "-bezier.png" : "-line.png") : "";
        if (dumps) EffectScratch.Png("Blit/DrawPath/" + GetFrameTag() + "-input-loop-" + loop, inputTex);
        TextureCom.Blit(inputTex, outputTex, m, -1);
        if (dumps) EffectScratch.Png("Blit/DrawPath/" + GetFrameTag() + "-output-loop-" + loop, outputTex);
        TextureCom.Blit(outputTex, inputTex, null, -1);
    }

    public override void ReleaseObsoleteResources(RenderSession session)
    {
        clearEffect?.ReleaseObsoleteResources(session);
        dilateEffect?.ReleaseObsoleteResources(session);
        colorEffect?.ReleaseObsoleteResources(session);
        if (_contourKey != null) MagicBackground.ReleaseCurve(_contourKey);
        _contourKey = null;
        base.ReleaseObsoleteResources(session);
    }
}
