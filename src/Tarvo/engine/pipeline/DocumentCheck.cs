using Tarvo.Foundations;

namespace Tarvo.Engine;

/// <summary>
/// Refuses a render-pipeline document that cannot be played: an absent entry in one of its lists (no reader
/// gives one a meaning), or a time whose frame index at the given rate is no 32-bit integer (NaN and the
/// infinities included), which would otherwise fail only when a frame is drawn. The error names the field
/// by its path in the document.
/// </summary>
public sealed class DocumentCheck
{
    /// <summary>The widest side of a frame: a larger frame would ask for gigabytes of textures.</summary>
    public const int MaxFrameSide = 8192;

    /// <summary>
    /// The most points one keyframe handle list may hold. A timing curve runs through its two ends and both
    /// sides' handles, so at most 66 points: its Bernstein coefficients stay exact in 64 bits (they are up to
    /// 68 points) and a sample costs a few thousand operations. Eased curves use one or two points a side.
    /// </summary>
    public const int MaxHandlePoints = 32;

    private readonly ExceptionCode _code;
    private readonly string _what;
    private readonly float _fps;
    private readonly List<(string Name, int Index)> _path = new();

    internal DocumentCheck(ExceptionCode code, string what, float fps)
    {
        _code = code;
        _what = what;
        _fps = fps;
    }

    /// <summary>Checks <paramref name="document"/> with its times at <paramref name="fps"/>; <paramref name="what"/> begins the message.</summary>
    public static void Pipeline(RenderPipelineEntity document, float fps, ExceptionCode code, string what)
    {
        var check = new DocumentCheck(code, what, fps);
        if (!float.IsFinite(fps)) check.Fail("fps", NumberPlus.TuString(fps));
        check.Root(document);
    }

    /// <summary>As <see cref="Pipeline"/> for a document the runtime tree is built from: its own rate, and its frame size too.</summary>
    public static void Playable(RenderPipelineEntity document, ExceptionCode code, string what)
    {
        var check = new DocumentCheck(code, what, document.fps);
        if (document.frameSize is { } size && (size.width > MaxFrameSide || size.height > MaxFrameSide))
            check.Fail("frameSize", "(" + NumberPlus.TuString(size.width) + "x" + NumberPlus.TuString(size.height)
                + "), 最大 " + NumberPlus.TuString(MaxFrameSide));
        Pipeline(document, document.fps, code, what);
    }

    /// <summary>One time of a plan at <paramref name="fps"/>, named <paramref name="field"/> in the message.</summary>
    public static void Time(float time, float fps, ExceptionCode code, string what, string field)
    {
        if (!FitsFrame(time, fps)) new DocumentCheck(code, what, fps).Fail(field, NumberPlus.TuString(time));
    }

    /// <summary>True when the frame index of <paramref name="time"/> at <paramref name="fps"/> is a 32-bit integer.</summary>
    public static bool FitsFrame(float time, float fps)
    {
        if (!float.IsFinite(time)) return false;
        // The single-precision product, as every frame index is computed; rounded, it fits exactly below 2^31.
        var frame = time * fps;
        return frame is >= -2147483648f and < 2147483648f;
    }

    private void Root(RenderPipelineEntity document)
    {
        Time("start", document.start);
        Time("end", document.end);
        Time("time", document.time);
        var tracks = document.trackEntities;
        for (var i = 0; Next("trackEntities", tracks, i); i++)
        {
            var track = tracks![i];
            var sequences = track.sequenceEntities;
            for (var j = 0; Next("sequenceEntities", sequences, j); j++)
            {
                Window(sequences![j].startTime, sequences[j].endTime);
                Presets(sequences[j].presetEntities);
                Pop();
            }
            var transitions = track.transitionEntities;
            for (var j = 0; Next("transitionEntities", transitions, j); j++)
            {
                Window(transitions![j].startTime, transitions[j].endTime);
                Presets(transitions[j].presetEntities);
                Pop();
            }
            Pop();
        }
    }

    private void Presets(List<PresetEntity>? presets)
    {
        for (var i = 0; Next("presetEntities", presets, i); i++)
        {
            Window(presets![i].startTime, presets[i].endTime);
            Effects(presets[i].effectEntities);
            Pop();
        }
    }

    private void Effects(List<EffectEntity>? effects)
    {
        for (var i = 0; Next("effectEntities", effects, i); i++)
        {
            var effect = effects![i];
            Window(effect.startTime, effect.endTime);
            Params("effectParamsEntities", effect.effectParamsEntities);
            Params("afterDoRenderEffectParamsEntities", effect.afterDoRenderEffectParamsEntities);
            var chains = effect.inputProcessEntities;
            for (var j = 0; Next("inputProcessEntities", chains, j); j++)
            {
                Effects(chains![j].effectEntities);
                Pop();
            }
            Pop();
        }
    }

    private void Params(string name, List<EffectParamsEntity>? parameters)
    {
        for (var i = 0; Next(name, parameters, i); i++)
        {
            var param = parameters![i];
            KeyFrames(param.keyFramesEntities);
            var separated = param.seperatedParamsEntities;
            for (var j = 0; Next("seperatedParamsEntities", separated, j); j++)
            {
                KeyFrames(separated![j].keyFramesEntities);
                Pop();
            }
            if (param.relatedParameterEntity?.relatedParameters is { } related)
            {
                Enter("relatedParameterEntity");
                for (var j = 0; Next("relatedParameters", related, j); j++) Pop();
                Pop();
            }
            Pop();
        }
    }

    private void KeyFrames(List<EffectParamsKeyFrameEntity>? keyFrames)
    {
        for (var i = 0; Next("keyFramesEntities", keyFrames, i); i++)
        {
            Time("time", keyFrames![i].time);
            Handles("bezierLeftPoints", keyFrames[i].bezierLeftPoints);
            Handles("bezierRightPoints", keyFrames[i].bezierRightPoints);
            Pop();
        }
    }

    private void Handles(string name, string? points)
    {
        var count = Effect.HandlePointCount(points);
        if (count > MaxHandlePoints)
            Fail(name, NumberPlus.TuString(count) + " 个点, 最多 " + NumberPlus.TuString(MaxHandlePoints) + " 个");
    }

    private void Window(float start, float end)
    {
        Time("startTime", start);
        Time("endTime", end);
    }

    internal void Time(string name, float time)
    {
        if (!FitsFrame(time, _fps)) Fail(name, NumberPlus.TuString(time));
    }

    /// <summary>
    /// True when entry <paramref name="i"/> of an absent-or-present list exists; it is then on the path
    /// until <see cref="Pop"/>. An absent entry is refused.
    /// </summary>
    internal bool Next<T>(string name, List<T>? list, int i) where T : class
    {
        if (list is null || i >= list.Count) return false;
        _path.Add((name, i));
        if (list[i] is null) Fail(null, "null");
        return true;
    }

    internal void Pop() => _path.RemoveAt(_path.Count - 1);

    /// <summary>Puts a nested document's field on the path until <see cref="Pop"/>.</summary>
    internal void Enter(string name) => _path.Add((name, -1));

    /// <summary>Checks a document nested at the current path, with this check's rate.</summary>
    internal void Nested(RenderPipelineEntity document) => Root(document);

    internal void Fail(string? field, string value)
    {
        var parts = _path.Select(p => p.Index < 0 ? p.Name : p.Name + "[" + NumberPlus.TuString(p.Index) + "]");
        if (field is not null) parts = parts.Append(field);
        throw new OrvaleException(_code, _what + " " + string.Join(".", parts) + " = " + value);
    }
}
