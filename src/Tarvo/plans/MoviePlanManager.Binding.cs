/*
 * Turns placeholders in effect parameters into resource references and builds the chain of effects
 * that each bound input passes through. DealResources leads: it finds the resource, checks its
 * proportions through ResourceSizeIsMatch, writes the reference text, sets the keyframes and calls
 * DoMoreProcess. That method hangs a new chain on the effect and fills it in the order crop, pan
 * and zoom, shift, colour, with GetShiftEffects and CreateColoristEty supplying the last two.
 * Paragraphs come from the shared moviePlanEntity and sizes from the platform helper, so both are
 * needed before a paragraph's resource can be bound. DoCheckInputMainTex is a separate step that
 * works on one effect alone.
 */
using System.Numerics;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Plans;

/// <summary>A resource's default shift template with the span of its paragraph.</summary>
internal sealed class ExMovieShiftEffectEntity
{
    public MovieShiftEffectEntity? innerEffect;
    public float from;
    public float to;

    public ExMovieShiftEffectEntity(MovieShiftEffectEntity? innerEffect, float from, float to)
    {
        this.innerEffect = innerEffect;
        this.from = from;
        this.to = to;
    }
}

public partial class MoviePlanManager
{
    private const string PanZoomEffectName = "1";
    private const string ColoristEffectName = "81";

    /// <summary>
    /// Binds one parameter of the effect at <paramref name="effectIndex"/>: a placeholder becomes the
    /// resource's reference text, the resource is checked against its slot, a video gets its source-time
    /// keyframes and the parameter its input chain.
    /// </summary>
    public void DealResources(PresetEntity preset, int effectIndex, EffectParamsEntity eParam, SequenceEntity sequence,
        MovieParagraphEntity? mp, string[]? imageUris, Action<string>? callback)
    {
        // Only a paragraph resource or a GlobalRes value leaves the switch with this assigned. The
        // other cases return or throw, so the size check, keyframes and input chain after the
        // switch are for those two kinds only.
        MovieResourceEntity resource;
        var start = sequence.startTime;
        var value = eParam.paramValue;
        switch (eParam.paramType)
        {
            case ParamType.InputTexture:
            case ParamType.PortraitMatting:
            {
                if (string.IsNullOrEmpty(value))
                    throw new InvalidOperationException(MakeError("DealResources Error: paramValue不能为空", start));
                // Without a paragraph from the caller, the one holding the sequence's start is
                // used. This happens before the kind of value is known, so an image or title value
                // also fails when no paragraph matches.
                mp ??= FindParagraph(start)
                    ?? throw new OrvaleException(ExceptionCode.CheckParagraphError, MakeError("找不到任何段落与之匹配", start));

                if (value.StartsWith(Constant.ImageResource, StringComparison.Ordinal)
                    || value.StartsWith(Constant.TitleResource, StringComparison.Ordinal))
                {
                    var kind = value.StartsWith(Constant.ImageResource, StringComparison.Ordinal)
                        ? Constant.ImageResource
                        : Constant.TitleResource;
                    if (imageUris is null)
                        throw new OrvaleException(ExceptionCode.CheckParagraphError, MakeError(kind + "资源错误, 不能为null;", start));
                    var parts = SplitValue(value);
                    if (parts.Length != 2)
                        throw new InvalidOperationException(MakeError("Image|x Error: 格式异常, paramValue: " + value, start));
                    // The index counts from zero: Image|2 needs at least three entries in
                    // imageUris. Text that is not a whole number, a negative index and one past
                    // the end share one error.
                    if (!PlanHost.TryParseWhole(parts[1], out var n) || n < 0 || n >= imageUris.Length)
                        throw new InvalidOperationException(MakeError("Image|x Error: 找不到资源, paramValue: " + value, start));
                    // The list entry goes in as it stands, and the return below skips the size
                    // check, the keyframes and the input chain.
                    eParam.paramValue = imageUris[n];
                    callback?.Invoke(kind);
                    return;
                }

                // A value with none of the known prefixes stays as it is, with no callback and no
                // input chain.
                if (!value.StartsWith(Constant.ParagaphResource, StringComparison.Ordinal)) return;
                {
                    var parts = SplitValue(value);
                    if (parts.Length != 2)
                        throw new InvalidOperationException(MakeError("Resource|x Error: 格式异常, paramValue: " + value, start));
                    var resources = mp.resources;
                    // An absent resource list counts as 0 entries, so every index fails here and
                    // the list is known to exist when it is read below.
                    if (!PlanHost.TryParseWhole(parts[1], out var n) || n < 0 || n >= (resources?.Count ?? 0))
                        throw new InvalidOperationException(MakeError("Resource|x Error: 找不到资源, paramValue: " + value, start));
                    resource = resources![n];
                    callback?.Invoke(Constant.ParagaphResource);
                }
                break;
            }
            case ParamType.GlobalRes:
            {
                if (string.IsNullOrEmpty(value))
                    throw new InvalidOperationException(MakeError("GlobalRes|x|x Error: paramValue不能为空", start));
                // The three parts are the kind, the paragraph index and the resource index, both
                // from zero: GlobalRes|1|0 is the first resource of the second paragraph, wherever
                // the sequence starts.
                var parts = SplitValue(value);
                if (parts.Length != 3)
                    throw new InvalidOperationException(MakeError("GlobalRes|x|x Error: 格式异常, paramValue: " + value, start));
                var paragraphs = moviePlanEntity?.paragraphs;
                if (!PlanHost.TryParseWhole(parts[1], out var p) || p < 0 || p >= (paragraphs?.Count ?? 0))
                    throw new InvalidOperationException(MakeError("GlobalRes|x|x Error: 找不到匹配的段落, paramValue: " + value, start));
                // Replaces any paragraph the caller passed, so the keyframe flag and the shift
                // span used after the switch belong to the paragraph that owns the resource.
                mp = paragraphs![p];
                if (!PlanHost.TryParseWhole(parts[2], out var r) || r < 0 || r >= (mp.resources?.Count ?? 0))
                    throw new InvalidOperationException(MakeError("GlobalRes|x|x Error: 找不到资源, paramValue: " + value, start));
                resource = mp.resources![r];
                callback?.Invoke(Constant.GlobalResource);
                break;
            }
            default:
                return;
        }

        // The text is built first but stored only after the size check, so a mismatch throws while
        // the parameter still holds its placeholder. The callback has already run by then.
        var text = JoinUrlAndTag(resource);
        ResourceSizeIsMatch(resource);
        eParam.paramValue = text;
        var effect = preset.effectEntities[effectIndex];
        // A photo has no source time to follow, so it gets an empty keyframe list in place of any
        // it had; every other resource class goes through AddKeyframe.
        if (resource.jsonClass == MovieResourceEntity.PHOTORESOURCE)
            eParam.keyFramesEntities = new List<EffectParamsKeyFrameEntity>();
        else
            AddKeyframe(effect, eParam, resource, 0, mp.usePackageKeyFrame);
        DoMoreProcess(preset, effect, resource.effectPolicy, resource.tarvoParameters, eParam,
            new ExMovieShiftEffectEntity(resource.shiftEffect, mp.from, mp.to));
    }

    /// <summary>
    /// Empty pieces are dropped, so a doubled or trailing splitter does not change the number of
    /// parts the callers test.
    /// </summary>
    private static string[] SplitValue(string value)
        => value.Split(Constant.ResourceTypeSplitter, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The first paragraph whose span holds <paramref name="start"/>, compared at 3 decimals.</summary>
    private MovieParagraphEntity? FindParagraph(float start)
    {
        foreach (var paragraph in moviePlanEntity?.paragraphs ?? [])
        {
            // The span includes its start and excludes its end, so with paragraphs 0 to 2 and 2 to
            // 4 a start of 2 picks the second. Where spans overlap, the earlier in the list wins.
            if (NumberPlus.LessEquals(paragraph.from, start, 3) && NumberPlus.Greater(paragraph.to, start, 3))
                return paragraph;
        }
        return null;
    }

    /// <summary>The resource reference text: uri, "©" and tag, or the bare uri without a tag.</summary>
    public string? JoinUrlAndTag(MovieResourceEntity ety)
    {
        // A missing tag is logged and not refused; the reference is then the uri alone.
        if (string.IsNullOrEmpty(ety.resourceTag)) Log.Info("No Tag!! " + ety.uri);
        return BasePlanMgr.JoinUrlAndTag(ety.uri, ety.resourceTag);
    }

    public string MakeError(string msg, float time) => msg + "; starttime: " + NumberPlus.TuString(time);

    /// <summary>Asks the host for the resource's size (message 907) and checks its aspect against the slot.</summary>
    public bool ResourceSizeIsMatch(MovieResourceEntity resEty)
    {
        // The host is asked with the same reference text that is bound to the parameter, tag
        // included, so the size belongs to the resource the document will name.
        var size = PlanHost.Helper(OnGetPlatformHelper)
            .BasicTextureSize(moviePlanIndex, moviePlanEntity?.moviePlanTag, planType, JoinUrlAndTag(resEty));
        int w = size.width, h = size.height, rotation = size.rotation;
        if (w <= 0 || h <= 0)
            throw new InvalidOperationException("资源尺寸错误, (" + NumberPlus.TuString(w) + "," + NumberPlus.TuString(h) + ") " + resEty.uri);
        var hole = resEty.mask?.hole ?? throw new InvalidOperationException("资源mask不存在 " + resEty.uri);
        if (hole.width <= 0 || hole.height <= 0)
            throw new InvalidOperationException("资源mask无效, (" + NumberPlus.TuString(hole.width) + ","
                + NumberPlus.TuString(hole.height) + ") " + resEty.uri);

        // Only the part of the picture inside the start frame has to fit the slot, so the frame's
        // sides scale the size below. Without a policy or a start frame a default rectangle is
        // used.
        var frame = resEty.effectPolicy?.startFrame ?? new MovieRectEntity();
        RequireArea(frame, "startFrame", resEty.uri);
        float wRes, hRes;
        // A quarter turn swaps the sides before the frame is applied. A 1920 by 1080 video with
        // rotation 90 and a 1 by 1 frame gives 1080 / 1920 = 0.5625, which fits a 1080 by 1920
        // hole.
        if (rotation == 90 || rotation == 270)
        {
            wRes = frame.width * h;
            hRes = frame.height * w;
        }
        else
        {
            wRes = frame.width * w;
            hRes = frame.height * h;
        }
        var ratioRes = wRes / hRes;
        // The cast comes before the division because both sides may be whole numbers, and 1080 /
        // 1920 would then be 0.
        var ratioMsk = (float)hole.width / hole.height;
        // The tolerance is an absolute difference of ratios: 1.75 against 1.7778 passes, 1.3333
        // against 1.7778 does not. The method returns true or throws, so callers need not read the
        // result.
        if (Math.Abs((double)(ratioMsk - ratioRes)) < 0.05) return true;
        throw new InvalidOperationException("服务器下发的资源尺寸和本地资源尺寸比例不匹配; uri=" + resEty.uri
            + "\nsizeEty.rotation = " + NumberPlus.TuString(rotation)
            + "\nsizeEty.width = " + NumberPlus.TuString(w)
            + "\nsizeEty.height = " + NumberPlus.TuString(h)
            + "\nwRes = " + NumberPlus.TuString(wRes)
            + "\nhRes = " + NumberPlus.TuString(hRes)
            + "\nresEty.effectPolicy.startFrame.width = " + NumberPlus.TuString(frame.width)
            + "\nresEty.effectPolicy.startFrame.height = " + NumberPlus.TuString(frame.height)
            + "\nratioRes = " + NumberPlus.TuString(ratioRes)
            + "\nresEty.mask.hole.width = " + NumberPlus.TuString(hole.width)
            + "\nresEty.mask.hole.height = " + NumberPlus.TuString(hole.height)
            + "\nratioMsk = " + NumberPlus.TuString(ratioMsk));
    }

    // Scales and ratios divide by the rectangle's sides: a side of 0 or less would put NaN or infinity into the document.
    private static void RequireArea(MovieRectEntity rect, string name, string? uri)
    {
        // The test states what must hold, so a NaN side is refused too, as it is not greater than
        // 0.
        if (rect.width > 0 && rect.height > 0) return;
        throw new OrvaleException(ExceptionCode.CheckError,
            "资源区域无效, effectPolicy." + name + "=" + rect.TuString() + " " + uri);
    }

    /// <summary>Builds the input chain of one bound parameter: crop, pan and zoom, shift, colour.</summary>
    internal void DoMoreProcess(PresetEntity preset, EffectEntity effect, MovieEffectPolicyEntity? policy,
        MovieTarvoParametersEntity? preParam, EffectParamsEntity eParam, ExMovieShiftEffectEntity? shiftEffect)
    {
        var s = CopyRect(policy?.startFrame);
        var n = CopyRect(policy?.endFrame);
        var chain = new InputProcessEntity { paramKey = eParam.paramKey };
        // The chain is attached before it is filled, so each bound parameter has an entry under
        // its key even when no step below adds an effect.
        effect.inputProcessEntities.Add(chain);

        // When both frames cover the whole picture there is nothing to crop or move. One partial
        // frame is enough to enter, and then both must have an area because both are divisors
        // below.
        if (!s.Is0011 || !n.Is0011)
        {
            RequireArea(s, "startFrame", null);
            RequireArea(n, "endFrame", null);
            // The smallest rectangle holding both frames, so one crop serves the whole movement.
            // Frames (0, 0, 0.5, 0.5) and (0.5, 0.5, 0.5, 0.5) give (0, 0, 1, 1). The corner is
            // set first because width and height are measured from it.
            var u = new MovieRectEntity { x = Math.Min(s.x, n.x), y = Math.Min(s.y, n.y) };
            u.width = Math.Max(s.x + s.width, n.x + n.width) - u.x;
            u.height = Math.Max(s.y + s.height, n.y + n.height) - u.y;

            var crop = new EffectEntity { effectName = Constant.CLIP_EFFECT_NAME, startTime = 0, endTime = 0 };
            crop.effectParamsEntities.Add(new EffectParamsEntity
            {
                paramKey = "_RealRect",
                paramType = ParamType.Vector4,
                paramValue = u.TuString(),
            });
            chain.effectEntities.Add(crop);

            // Scale is the crop's side over the frame's side, so a smaller frame is enlarged more:
            // in a crop of width 1, a frame of width 1 gives 1 and one of width 0.5 gives 2.
            var startScale = new Vector2(u.width / s.width, u.height / s.height);
            var endScale = new Vector2(u.width / n.width, u.height / n.height);
            var startPosition = new Vector2((s.x - u.x) * s.width, (s.y - u.y) * s.height);
            var endPosition = new Vector2((n.x - u.x) * n.width, (n.y - u.y) * n.height);
            // Two equal frames make the crop equal to both, with scale 1 and position 0 at each
            // end, so the crop alone is enough and no movement is added.
            if (!NumberPlus.Equals(startScale, endScale) || !NumberPlus.Equals(startPosition, endPosition))
            {
                var panZoom = new EffectEntity
                {
                    effectName = PanZoomEffectName,
                    startTime = preset.startTime,
                    endTime = preset.endTime,
                };
                panZoom.effectParamsEntities.Add(TwoKeyframes("_Position", preset, startPosition, endPosition));
                panZoom.effectParamsEntities.Add(TwoKeyframes("_Scale", preset, startScale, endScale));
                chain.effectEntities.Add(panZoom);
            }
        }

        // Null means no template is named, while a template without tracks gives an empty list;
        // neither adds anything to the chain.
        var shift = GetShiftEffects(effect, shiftEffect);
        if (shift is not null) chain.effectEntities.AddRange(shift);

        var colorist = CreateColoristEty(preset, preParam);
        if (colorist is not null) chain.effectEntities.Add(colorist);
        else Log.Info("没有找到调色参数 effect=" + effect.effectName);
    }

    private static MovieRectEntity CopyRect(MovieRectEntity? rect)
        => rect is null
            ? new MovieRectEntity()
            : new MovieRectEntity { x = rect.x, y = rect.y, width = rect.width, height = rect.height };

    /// <summary>
    /// Puts one keyframe at each end of the preset's span. The last two vector components are 0,
    /// and values are rounded to four decimals, so a scale of 4/3 is written as 1.3333.
    /// </summary>
    private static EffectParamsEntity TwoKeyframes(string key, PresetEntity preset, Vector2 atStart, Vector2 atEnd)
    {
        var param = new EffectParamsEntity { paramKey = key, paramType = ParamType.Vector4 };
        param.keyFramesEntities.Add(new EffectParamsKeyFrameEntity
        {
            time = preset.startTime,
            value = StringPlus.TuString(atStart.X, atStart.Y, 0, 0, "F4"),
        });
        param.keyFramesEntities.Add(new EffectParamsKeyFrameEntity
        {
            time = preset.endTime,
            value = StringPlus.TuString(atEnd.X, atEnd.Y, 0, 0, "F4"),
        });
        return param;
    }

    /// <summary>The shift template's effects on the bound effect's span; template keyframe times are fractions of it.</summary>
    internal List<EffectEntity>? GetShiftEffects(EffectEntity effect, ExMovieShiftEffectEntity? shiftEffect)
    {
        var uri = shiftEffect?.innerEffect?.uri;
        if (string.IsNullOrEmpty(uri)) return null;
        // Naming no template is allowed and returned null above, but a named template that yields
        // no document is an error.
        var template = GetCacheRenderPipelineEntity(uri, null)
            ?? throw new OrvaleException(ExceptionCode.LoadJsonError, "读取默认偏移时发生错误");

        float st = effect.startTime, et = effect.endTime;
        var d = et - st;
        var result = new List<EffectEntity>();
        // Only the first track of the template is used; effects on further tracks are ignored.
        if (template.trackEntities is not { Count: > 0 }) return result;

        foreach (var sequence in template.trackEntities[0].sequenceEntities)
        {
            foreach (var preset in sequence.presetEntities)
            {
                foreach (var x in preset.effectEntities)
                {
                    result.Add(x);
                    // The template effect's own span is overwritten with that of the bound effect,
                    // so both cover the same time.
                    x.startTime = st;
                    x.endTime = et;
                    var tag = "shift-[" + NumberPlus.TuString(st) + "->" + NumberPlus.TuString(et) + "]-";
                    foreach (var q in x.effectParamsEntities)
                    {
                        var keyFrames = q.keyFramesEntities;
                        // A parameter without keyframes keeps its fixed value and leaves no trace
                        // in the tag.
                        if (keyFrames is not { Count: > 0 }) continue;
                        var first = keyFrames[0];
                        // Turns a fraction into a time on the bound span: from 4 to 6, d is 2, so
                        // 0 becomes 4, 0.5 becomes 5 and 1 becomes 6. The first keyframe keeps its
                        // value.
                        first.time = st + d * first.time;
                        tag += "[" + q.paramKey + "->" + "(" + NumberPlus.TuString(first.time) + ":" + first.value + ", ";
                        for (var i = 1; i < keyFrames.Count; i++)
                        {
                            var previous = new OrvaleDynamic<Vector4>(keyFrames[i - 1].value).v_Vector4;
                            var current = new OrvaleDynamic<Vector4>(keyFrames[i].value).v_Vector4;
                            var v = previous + (current - previous) * d;
                            var k = keyFrames[i];
                            k.value = StringPlus.TuString(v.X, v.Y, v.Z, v.W, "F5");
                            k.time = st + d * k.time;
                            tag += "(" + NumberPlus.TuString(k.time) + ":" + k.value + ", ";
                        }
                        tag = tag.TrimEnd(',', ' ') + "]";
                    }
                    // Replaces the template's tag with a readable record of the span and of the
                    // keyframes after the change.
                    x.tag = tag;
                }
            }
        }
        return result;
    }

    /// <summary>The colourist effect of a colour adjustment, or none without a uuid.</summary>
    public static EffectEntity? CreateColoristEty(PresetEntity? p, MovieTarvoParametersEntity? up)
    {
        // The uuid decides whether there is an adjustment at all: without one, colour values that
        // are set are not used. It also becomes the effect's tag.
        if (p is null || up is null || string.IsNullOrEmpty(up.uuid)) return null;
        var effect = new EffectEntity
        {
            effectName = ColoristEffectName,
            startTime = p.startTime,
            endTime = p.endTime,
            tag = up.uuid,
        };
        // Every value is written, zeros included, so the effect has the same parameters in the
        // same order for any adjustment.
        foreach (var (key, value) in ColourValues(up))
        {
            effect.effectParamsEntities.Add(new EffectParamsEntity
            {
                paramKey = key,
                paramType = ParamType.Float,
                paramValue = NumberPlus.TuString(value, "F4"),
            });
        }
        return effect;
    }

    /// <summary>
    /// The texts become the paramKey values in the document, so renaming a field leaves the
    /// document unchanged, while editing a text changes it.
    /// </summary>
    private static (string, double)[] ColourValues(MovieTarvoParametersEntity up) =>
    [
        ("vex9_exposure", up.vex9_exposure),
        ("vex9_brightness", up.vex9_brightness),
        ("vex9_contrast", up.vex9_contrast),
        ("vex9_highlight", up.vex9_highlight),
        ("vex9_shadow", up.vex9_shadow),
        ("vex9_tonal", up.vex9_tonal),
        ("vex9_colorTemperature", up.vex9_colorTemperature),
        ("vex9_saturation", up.vex9_saturation),
        ("vex9_vividness", up.vex9_vividness),
        ("vex9_sharpen", up.vex9_sharpen),
        ("vex9_darkComer", up.vex9_darkComer),
        ("vex9_centerLight", up.vex9_centerLight),
    ];

    /// <summary>Gives an effect that takes the main input its "_InputMainTex" parameter when it has none.</summary>
    public void DoCheckInputMainTex(EffectEntity entity)
    {
        if (entity.effectName is null || !allInputMainEffects.Contains(entity.effectName)) return;
        // Testing for the key first makes a repeated call harmless, and a parameter the effect
        // already has is kept.
        if (entity.effectParamsEntities.Exists(p => p.paramKey == Constant.NAME_INPUT_MAIN_TEX)) return;
        // Inserted at the front, so the main input comes before the effect's other parameters.
        // DealResources leaves this parameter type alone, so it gets no resource and no input
        // chain there.
        entity.effectParamsEntities.Insert(0, new EffectParamsEntity
        {
            paramKey = Constant.NAME_INPUT_MAIN_TEX,
            paramType = ParamType.MainInputTexture,
            paramValue = "",
        });
    }
}
