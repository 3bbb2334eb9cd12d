using System.Numerics;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Engine;

// Keyframed values: the value of a parameter at the frame being drawn, eased between keyframes.
public partial class Effect
{
    /// <summary>Curve samples per output frame of a keyframe gap.</summary>
    public const int SamplesPerFrame = 10;

    // Compares a sample with the target by x alone; a NaN difference counts as a match instead of throwing.
    private static readonly Func<Vector2, Vector2, int> s_byX = (sample, target) =>
    {
        var d = target.X - sample.X;
        return d > 0 ? 1 : d < 0 ? -1 : 0;
    };

    /// <summary>Sets one value parameter for the session's frame: its keyframe value, else its plain value.</summary>
    protected void SetupKeyFramesParams<T>(RenderSession session, EffectParamsEntity param)
    {
        if (session.KeyframeModel) return;
        // The plain value is read first, so a malformed one is logged even where keyframes decide.
        var plain = new OrvaleDynamic<T>(param.paramValue);
        var keyed = CalculateKeyFrames<T>(session, param, out var success);
        SetupKeyframeValue(param.paramKey ?? "", success ? keyed : plain);
    }

    /// <summary>The keyframe value at the session's ready frame; <paramref name="success"/> false when there is none.</summary>
    protected OrvaleDynamic<R> CalculateKeyFrames<R>(RenderSession session, EffectParamsEntity param, out bool success)
    {
        var fps = session.renderPipelineEntity.fps;
        var index = session.GetRenderIndex();
        return param.paramEaseMode switch
        {
            EaseMode.Bezier => CalculateKeyFrames<R>(session.bezier, param, fps, index, out success),
            EaseMode.SeperatedBezier => CalculateSeperatedKeyFrames<R>(session.bezier, param, fps, index, out success),
            _ => throw new Exception("不支持这种类型 param.paramEaseMode=" + NumberPlus.TuString(param.paramEaseMode)),
        };
    }

    /// <summary>Bezier mode: one keyframe list for the whole value, a timing curve between two keyframes.</summary>
    public static OrvaleDynamic<R> CalculateKeyFrames<R>(Bezier bezier, EffectParamsEntity param, float fps, int currentFrameIndex, out bool success)
    {
        var keyFrames = param.keyFramesEntities;
        success = false;
        if (keyFrames == null || keyFrames.Count == 0) return default;
        if (keyFrames.Count == 1)
        {
            success = true;
            return new OrvaleDynamic<R>(keyFrames[0]?.value);
        }

        var (before, after) = GetBeforeAndAfterKeyFrameEntities(param, fps, currentFrameIndex);
        if (before == null || after == null) return default;
        bezierTimeItemBefore = new BezierTimeItem(before);
        bezierTimeItemAfter = new BezierTimeItem(after);
        success = true;
        return CalculateEaseMode_Bezier<R>(bezier, bezierTimeItemBefore, bezierTimeItemAfter, currentFrameIndex / fps, fps);
    }

    /// <summary>
    /// The value between two keyframes: (after - before) * p + before, p read off the timing curve from
    /// (0, 0) through the handles to (1, 1). Two ends at the same time (one keyframe on both sides) give
    /// that keyframe's value without any curve work.
    /// </summary>
    public static OrvaleDynamic<R> CalculateEaseMode_Bezier<R>(Bezier bezier, BezierTimeItem before, BezierTimeItem after, float currentTime, float fps)
    {
        var b = new OrvaleDynamic<R>(before.value);
        var gap = after.time - before.time;
        if (gap == 0f) return b;
        var a = new OrvaleDynamic<R>(after.value);
        // A text cannot be eased: the earlier one holds until the later keyframe's own frame.
        if (typeof(R) == typeof(string)) return FrameOf(currentTime, fps) >= FrameOf(after.time, fps) ? a : b;

        var points = new List<Vector2> { Vector2.Zero };
        points.AddRange(ConvertToVertor2s(before.bezierRightPoints));
        points.AddRange(ConvertToVertor2s(after.bezierLeftPoints));
        points.Add(Vector2.One);

        var step = 1f / (gap * fps * SamplesPerFrame);
        var u = (currentTime - before.time) / gap;
        var p = SampleY(points, step, u);
        return (a - b) * p + b;
    }

    // The frame of a time as the keyframe pair counts it (float product, nearest, halves to even).
    private static double FrameOf(float time, float fps)
    {
        float product = time * fps;
        return Math.Round((double)product, MidpointRounding.ToEven);
    }

    /// <summary>SeperatedBezier mode: one keyframe list per component, a value-space curve between keyframes.</summary>
    public static OrvaleDynamic<R> CalculateSeperatedKeyFrames<R>(Bezier bezier, EffectParamsEntity param, float fps, int currentFrameIndex, out bool success)
    {
        success = false;
        if (typeof(R) == typeof(float) || typeof(R) == typeof(int))
        {
            var (ep1, ep2) = GetSeperatedBeforeAndAfterKeyFrameEntities(param, fps, currentFrameIndex, 0);
            var v = GetSeperatedKeyframeValue(bezier, ep1, ep2, currentFrameIndex, fps, out var has);
            if (!has) return default;
            success = true;
            return new OrvaleDynamic<R>(NumberPlus.TuString(v));
        }

        if (typeof(R) == typeof(Vector4) || typeof(R) == typeof(Color))
        {
            var plainParts = StringPlus.Split(param.paramValue);
            var parts = new string[4];
            for (var i = 0; i < 4; i++)
            {
                var (ep1, ep2) = GetSeperatedBeforeAndAfterKeyFrameEntities(param, fps, currentFrameIndex, i);
                var v = GetSeperatedKeyframeValue(bezier, ep1, ep2, currentFrameIndex, fps, out var has);
                if (has)
                {
                    parts[i] = NumberPlus.TuString(v);
                    success = true;
                }
                else
                {
                    // A colour's plain text is not padded: a missing part reads as 0.
                    parts[i] = i < plainParts.Length ? plainParts[i] : "0";
                }
            }
            return new OrvaleDynamic<R>(string.Join(",", parts));
        }

        return default;
    }

    /// <summary>
    /// One component between two keyframes: a cubic from (0, before) to (1, after) whose inner points
    /// the before keyframe's right handles may replace. Ends at the same time give the before value.
    /// </summary>
    public static float CalculateSeperatedKeyframeValue(Bezier bezier, BezierTimeItem before, BezierTimeItem after, float currentTime, float fps)
    {
        var vb = StringPlus.TuFloat(before.value);
        var va = StringPlus.TuFloat(after.value);
        var gap = after.time - before.time;
        if (gap == 0f) return vb;

        var points = new List<Vector2> { new(0, vb), new(0, vb), new(1, va), new(1, va) };
        var handles = ConvertToVertor2s(before.bezierRightPoints);
        if (handles.Count >= 1) points[1] = handles[0];
        if (handles.Count == 2) points[2] = handles[1];

        var step = 1f / (gap * fps * SamplesPerFrame);
        var u = (currentTime - before.time) / gap;
        return SampleY(points, step, u);
    }

    /// <summary>
    /// The y of the curve sample found for x = u, among the samples at 10 per frame of the gap: the
    /// matching sample, else the last one below u (sample 0 when u lies below all of them). The lookup
    /// takes a sample; it does not interpolate. The samples are computed where the search looks, so a
    /// gap of any length is sampled to its end; past a step too small to move the parameter any more,
    /// the curve is solved for u instead.
    /// </summary>
    private static float SampleY(List<Vector2> points, float step, float u)
    {
        var samples = new BezierSamples(points, step);
        if (samples.Count == 0) return 0f;
        var (near, match) = ExtensionMethods.BinaryNearIndex((IList<Vector2>)samples, new Vector2(u, 0), s_byX);
        var index = match >= 0 ? match : near >= 1 ? near : 0;
        var sample = samples[index];
        if (match < 0 && samples.Steps.Stalled && index == samples.Count - 2 && u > sample.X)
            return SolveY(points, samples.Steps[index], u);
        return sample.Y;
    }

    /// <summary>The y of the curve where its x reaches u, searched for between parameter <paramref name="from"/> and 1.</summary>
    private static float SolveY(List<Vector2> points, double from, float u)
    {
        double lo = from, hi = 1;
        for (var i = 0; i < 64 && lo < hi; i++)
        {
            var mid = 0.5 * (lo + hi);
            if (mid <= lo || mid >= hi) break;
            if (CurveAt(points, mid).x < u) lo = mid; else hi = mid;
        }
        return (float)CurveAt(points, hi).y;
    }

    // De Casteljau in double precision.
    private static (double x, double y) CurveAt(List<Vector2> points, double t)
    {
        var n0 = points.Count;
        Span<double> xs = n0 <= 32 ? stackalloc double[n0] : new double[n0];
        Span<double> ys = n0 <= 32 ? stackalloc double[n0] : new double[n0];
        for (var i = 0; i < n0; i++) (xs[i], ys[i]) = (points[i].X, points[i].Y);
        for (var n = n0 - 1; n > 0; n--)
            for (var i = 0; i < n; i++)
            {
                xs[i] += (xs[i + 1] - xs[i]) * t;
                ys[i] += (ys[i + 1] - ys[i]) * t;
            }
        return (xs[0], ys[0]);
    }

    private static float GetSeperatedKeyframeValue(Bezier bezier, EffectParamsKeyFrameEntity? ep1, EffectParamsKeyFrameEntity? ep2,
        int currentFrameIndex, float fps, out bool success)
    {
        success = false;
        if (ep1 == null || ep2 == null) return 0f;
        success = true;
        // The same keyframe on both sides (or two equal ones): its value as a number; bad text fails here.
        if (ep1.Equals(ep2)) return NumberPlus.TuSingle(ep1.value);
        bezierTimeItemBefore = new BezierTimeItem(ep1);
        bezierTimeItemAfter = new BezierTimeItem(ep2);
        return CalculateSeperatedKeyframeValue(bezier, bezierTimeItemBefore, bezierTimeItemAfter, currentFrameIndex / fps, fps);
    }

    private static (EffectParamsKeyFrameEntity? before, EffectParamsKeyFrameEntity? after) GetBeforeAndAfterKeyFrameEntities(
        EffectParamsEntity param, float fps, int currentFrameIndex)
        => PickPair(param.keyFramesEntities, fps, currentFrameIndex);

    private static (EffectParamsKeyFrameEntity? before, EffectParamsKeyFrameEntity? after) GetSeperatedBeforeAndAfterKeyFrameEntities(
        EffectParamsEntity param, float fps, int currentFrameIndex, int itemIndex)
    {
        var lists = param.seperatedParamsEntities;
        // A list shorter than the components has no keyframes for the missing ones.
        if (lists == null || itemIndex >= lists.Count) return (null, null);
        return PickPair(lists[itemIndex]?.keyFramesEntities, fps, currentFrameIndex);
    }

    /// <summary>
    /// Before: the latest keyframe whose frame lies below the current one; after: the earliest at or above it
    /// (first in list order among equal times). A missing side takes the other one.
    /// </summary>
    private static (EffectParamsKeyFrameEntity? before, EffectParamsKeyFrameEntity? after) PickPair(
        List<EffectParamsKeyFrameEntity>? keyFrames, float fps, int currentFrameIndex)
    {
        EffectParamsKeyFrameEntity? before = null, after = null;
        if (keyFrames == null) return (null, null);
        foreach (var keyFrame in keyFrames)
        {
            if (keyFrame == null) continue;
            float product = keyFrame.time * fps;
            var frame = Convert.ToInt32(product);
            if (frame < currentFrameIndex)
            {
                if (before == null || keyFrame.time > before.time) before = keyFrame;
            }
            else if (after == null || keyFrame.time < after.time)
            {
                after = keyFrame;
            }
        }
        if (before == null) return (after, after);
        if (after == null) return (before, before);
        return (before, after);
    }

    /// <summary>How many points <see cref="ConvertToVertor2s"/> reads from a point-list text, counted without reading them.</summary>
    internal static int HandlePointCount(string? value)
    {
        if (string.IsNullOrEmpty(value)) return 0;
        var count = 0;
        foreach (var range in value.AsSpan().Split(Constant.PointSplitter))
            if (range.End.Value > range.Start.Value) count++;
        return count;
    }

    /// <summary>Point-list text "x,y|x,y|…" to points; each part padded or cut to two numbers.</summary>
    private static List<Vector2> ConvertToVertor2s(string? value)
    {
        var points = new List<Vector2>();
        if (string.IsNullOrEmpty(value)) return points;
        foreach (var part in value.Split(Constant.PointSplitter, StringSplitOptions.RemoveEmptyEntries))
            points.Add(StringPlus.TuVector2(StringPlus.PadDimension(part, 2)));
        return points;
    }
}
