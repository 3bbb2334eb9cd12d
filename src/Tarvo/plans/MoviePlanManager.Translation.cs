/*
 * Turns the loaded plan into one render document. GetPipelineEntity runs TranslateNew, joins the
 * transitions and keeps the result; TranslateNew gets the templates for the plan's items and
 * stacks their tracks by layer. Plan-level items go through ParseTPipeline, which may stretch
 * them, and paragraph items through ParseEPipeline, which does not. Both end in ParsePipeline,
 * where template times become plan times and parameters are bound. Templates are rewritten in
 * place, so the tracks that come out are the objects that went in. moviePlanEntity must be set
 * beforehand.
 */
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Plans;

/// <summary>
/// Called by the binding when it has placed a resource of the given kind into the effect at
/// the index of the preset; may give an effect to insert right after it.
/// </summary>
public delegate EffectEntity? ResourceLocatedAction(string kind, PresetEntity preset, int effectIndex);

public partial class MoviePlanManager
{
    // Versions above this stretch flexible template sequences over their spans.
    private const int FlexibleVersion = 20200607;

    /// <summary>The plan's document, translated on the first call and kept.</summary>
    public RenderPipelineEntity GetPipelineEntity()
    {
        // Later changes to the plan do not reach the document while this field is set; the field
        // is public, and clearing it makes the next call translate again.
        if (mainPipelineEntity is not null) return mainPipelineEntity;
        var document = TranslateNew();
        // Needs placed times, because it looks for sequences that end or begin inside a
        // transition's window. It throws on an odd number of them, and since the field is set only
        // further down, a failed call leaves mainPipelineEntity null.
        TranslateTransition(document);
        document.moviePlanIndex = moviePlanIndex;
        document.moviePlanTag = moviePlanEntity!.moviePlanTag;
        document.planType = planType;
        mainPipelineEntity = document;
        return document;
    }

    /// <summary>
    /// Translates the plan first if that has not happened yet, so it can fail in the same ways as
    /// GetPipelineEntity.
    /// </summary>
    public string GetPipelineJson() => Json.ToJson(GetPipelineEntity());

    /// <summary>Builds the document: every template fetched, placed and bound, stacked in the fixed layer order.</summary>
    public RenderPipelineEntity TranslateNew()
    {
        var plan = moviePlanEntity ?? throw new OrvaleException(ExceptionCode.LoadEntityError, "movie plan 错了");
        var options = Validate(plan);
        // An end of 0 means up to the full period. It is written back to the plan, before the span
        // check and the document read it.
        if (plan.end == 0f) plan.end = options.period;
        PlanHost.RequireSpan(plan.start, plan.end);

        var document = new RenderPipelineEntity
        {
            start = plan.start,
            end = plan.end,
            fps = options.fps,
            time = options.period,
            frameSize = new FrameSizeEntity(options.resolution!.width, options.resolution.height),
            musicUrl = plan.music?.uri,
        };

        // One list per layer, since the layers are filled in a different order from the one they
        // are stacked in: covers are requested first but lie second from the top.
        var effectStacks = new List<TrackEntity>();
        var effects = new List<TrackEntity>();
        var maskCores = new List<TrackEntity>();
        var filters = new List<TrackEntity>();
        var luts = new List<TrackEntity>();
        var maskTops = new List<TrackEntity>();
        var titles = new List<TrackEntity>();
        var subtitles = new List<TrackEntity>();
        var covers = new List<TrackEntity>();
        var watermarks = new List<TrackEntity>();

        // The order of filling is the order of the host requests.
        foreach (var cover in plan.covers ?? [])
            covers.AddRange(GetCampatibile(cover.uri, cover.from, cover.to, null).trackEntities);
        foreach (var filter in plan.filters ?? [])
            filters.AddRange(GetCampatibile(filter.uri, filter.from, filter.to, null).trackEntities);
        luts.AddRange(TranslateLuts(plan));
        subtitles.AddRange(TranslateSubtitles(plan));
        foreach (var watermark in plan.watermarks ?? [])
        {
            foreach (var track in GetCampatibile(watermark.uri, watermark.from, watermark.to, null).trackEntities)
            {
                // Overwrites any layer name the template had, because ToggleWatermark finds these
                // tracks by it. A disabled watermark is still added, so it can be switched on
                // later without a new translation.
                track.layerName = Constant.LAYER_WATERMARK;
                track.disabled = watermark.disabled;
                watermarks.Add(track);
            }
        }
        foreach (var paragraph in plan.paragraphs ?? [])
        {
            foreach (var stack in paragraph.effectsStacks ?? [])
                effectStacks.AddRange(ParseEPipeline(stack.uri, stack.point, paragraph).trackEntities);
            var masks = paragraph.masksStacks ?? [];
            for (var n = 0; n < masks.Count; n++)
            {
                var mask = masks[n];
                // Without a package uri the two halves are separate templates, each with its own
                // optional uri. With one, a single request yields both halves.
                if (string.IsNullOrEmpty(mask.uri))
                {
                    DoMaskProcessWithUriSafe(maskTops, mask.uriTop, paragraph, mask.point);
                    DoMaskProcessWithUriSafe(maskCores, mask.uriCore, paragraph, mask.point);
                    continue;
                }
                var package = GetCacheRenderMaskStacksPackageEntity(mask.uri)
                    ?? throw new OrvaleException(ExceptionCode.LoadFilterError,
                        "无法加载蒙版uri[" + NumberPlus.TuString(n) + "]=" + mask.uri);
                DoMaskProcessSafe(maskTops, package.top, paragraph, mask.point);
                DoMaskProcessSafe(maskCores, package.core, paragraph, mask.point);
            }
        }
        foreach (var effect in plan.effects ?? [])
            effects.AddRange(GetCampatibile(effect.uri, effect.from, effect.to, effect.dataJson).trackEntities);
        titles.AddRange(TranslateTitle(plan.titles));

        // Bottom layer first.
        document.trackEntities.AddRange(effectStacks);
        document.trackEntities.AddRange(effects);
        document.trackEntities.AddRange(maskCores);
        document.trackEntities.AddRange(filters);
        document.trackEntities.AddRange(luts);
        document.trackEntities.AddRange(maskTops);
        document.trackEntities.AddRange(titles);
        document.trackEntities.AddRange(subtitles);
        document.trackEntities.AddRange(covers);
        document.trackEntities.AddRange(watermarks);
        return document;
    }

    /// <summary>
    /// An empty uri means this half is not wanted and adds nothing, while a uri that yields no
    /// template is an error.
    /// </summary>
    private void DoMaskProcessWithUriSafe(List<TrackEntity> group, string? uri, MovieParagraphEntity paragraph, float point)
    {
        if (string.IsNullOrEmpty(uri)) return;
        var template = GetCacheRenderPipelineEntity(uri, null)
            ?? throw new OrvaleException(ExceptionCode.LoadEffectTemplateError, "无法加载蒙版 uri=" + uri);
        DoMaskProcessSafe(group, template, paragraph, point);
    }

    private void DoMaskProcessSafe(List<TrackEntity> group, RenderPipelineEntity? template, MovieParagraphEntity paragraph, float point)
    {
        // A mask package may lack one of its halves; that half then adds no tracks.
        if (template is null) return;
        group.AddRange(ParseEPipeline(template, point, template.time, paragraph).trackEntities);
    }

    /// <summary>The inline template when it holds a track; otherwise the template fetched by uri (one request, no cache).</summary>
    public RenderPipelineEntity? GetCacheRenderPipelineEntity(string? uri, RenderPipelineEntity? dataJson)
    {
        // An inline template skips both the request and Fetched, so its times are taken as they
        // stand. One with an empty track list counts as missing.
        if (dataJson is not null && dataJson.trackEntities is { Count: > 0 }) return dataJson;
        return Fetched(GetEntityWithResourcePath<RenderPipelineEntity>(uri), uri, null);
    }

    /// <summary>
    /// Null when the uri yields no package, which TranslateNew turns into an error. What Fetched
    /// returns is not used here: the caller gets the package's own top and core, so only changes
    /// made to those objects reach it.
    /// </summary>
    public MaskStacksPackageEntity? GetCacheRenderMaskStacksPackageEntity(string? uri)
    {
        var package = GetEntityWithResourcePath<MaskStacksPackageEntity>(uri);
        if (package is null) return null;
        Fetched(package.top, uri, "top");
        Fetched(package.core, uri, "core");
        return package;
    }

    // A fetched template, its times at the plan's rate.
    private RenderPipelineEntity? Fetched(RenderPipelineEntity? template, string? uri, string? member)
        => PlanHost.FetchedTemplate(template, uri, moviePlanEntity?.options?.fps ?? 0f, member);

    /// <summary>A plan-level template on its span, stretched when the template version asks for it.</summary>
    public RenderPipelineEntity GetCampatibile(string? uri, float from, float to, RenderPipelineEntity? pipelineEty)
    {
        // The comparison is strict: a plan at 20200607 is placed at template speed, one at
        // 20200608 is stretched.
        var flexible = PlanHost.TolerantVersion(moviePlanEntity?.info?.v, "info.v") > FlexibleVersion;
        return ParseTPipeline(uri, from, to, pipelineEty, flexible, null, null);
    }

    /// <summary>
    /// Gets the template, refuses one without a track list, and leaves the placing to the overload
    /// below. The image uris and the action are just handed down to PlaceEffects.
    /// </summary>
    public RenderPipelineEntity ParseTPipeline(string? uri, float from, float to, RenderPipelineEntity? pipelineEty,
        bool flexible, string[]? imageUris, ResourceLocatedAction? resourceLocatedAction)
    {
        var template = GetCacheRenderPipelineEntity(uri, pipelineEty);
        if (template?.trackEntities is null)
            throw new OrvaleException(ExceptionCode.LoadJsonError, "json异常 uri=" + uri);
        return ParseTPipeline(template, from, to, flexible, imageUris, resourceLocatedAction);
    }

    /// <summary>Places every track of the template on [from, to], flexible sequences stretched by the track's ratio.</summary>
    public RenderPipelineEntity ParseTPipeline(RenderPipelineEntity pipeEty, float from, float to, bool flexible,
        string[]? imageUris, ResourceLocatedAction? resourceLocatedAction)
    {
        foreach (var track in pipeEty.trackEntities)
        {
            // A track without a sequence list stays in the template, merely unplaced.
            if (track?.sequenceEntities is null) continue;
            // Worked out per track, as each has its own gaps and fixed sequences; tracks of one
            // template can therefore run at different factors.
            var ratio = flexible ? StretchRatio(track, from, to, pipeEty.end) : 1f;
            ParsePipeline(track, from, to, ratio, null, imageUris, resourceLocatedAction);
        }
        return pipeEty;
    }

    /// <summary>
    /// The factor for the flexible sequences of a track: the span left after the unstretched time,
    /// over the template time left after it.
    /// </summary>
    private static float StretchRatio(TrackEntity track, float from, float to, float templateEnd)
    {
        // Gaps and fixed sequences make up the unstretched time. Example: template end 10, fixed
        // 0–2, flexible 2–8, fixed 9–10. The gap of 1 and the fixed 3 give 4, leaving 6 to
        // stretch. On a span of 16 the factor is (16 - 4) / 6 = 2, so the track takes 2 + 12 + 1 +
        // 1 = 16.
        float unstretched = 0f, previousEnd = 0f;
        var hasFlexible = false;
        foreach (var sequence in track.sequenceEntities)
        {
            if (sequence.startTime != previousEnd) unstretched += sequence.startTime - previousEnd;
            if (IsFixedForRatio(sequence)) unstretched += sequence.endTime - sequence.startTime;
            hasFlexible |= IsFlexibleForPlacement(sequence);
            previousEnd = sequence.endTime;
        }
        var span = to - from;
        // The span cannot even hold the unstretched time. A factor of 0 shrinks flexible sequences
        // to no length instead of turning them backwards, and ParsePipeline cuts whatever still
        // runs past the span.
        if (span - unstretched < 0) return 0f;
        // Measured from the template's end, not the last sequence's, so empty time at the tail
        // counts as stretchable. With one flexible sequence 0–8, an end of 10 and a span of 20,
        // the factor is 2 and the sequence fills 16.
        var stretchable = templateEnd - unstretched;
        // Without a flexible sequence the factor is never applied; with one, a divisor of 0 or less gives NaN or runs time backwards.
        if (stretchable <= 0 && hasFlexible)
            throw new OrvaleException(ExceptionCode.LoadEffectTemplateError,
                "模版无法按比例拉伸: 模版end=" + NumberPlus.TuString(templateEnd) + " 不大于不可拉伸时长="
                + NumberPlus.TuString(unstretched));
        return (span - unstretched) / stretchable;
    }

    /// <summary>
    /// A whole-number tag decides by its value, 0 being fixed; any other text must be exactly
    /// "Fixed".
    /// </summary>
    private static bool IsFixedForRatio(SequenceEntity sequence)
        => PlanHost.TryParseWhole(sequence.tag, out var n) ? n == 0 : sequence.tag == "Fixed";

    /// <summary>
    /// Not the opposite of IsFixedForRatio: a tag such as "2" passes neither test, so its sequence
    /// is placed unscaled though its time is not counted as unstretched. A missing tag means
    /// flexible.
    /// </summary>
    private static bool IsFlexibleForPlacement(SequenceEntity sequence)
        => PlanHost.TryParseWhole(sequence.tag, out var n)
            ? n == 1
            : string.IsNullOrEmpty(sequence.tag) || sequence.tag == "Flexible";

    /// <summary>A paragraph template at <paramref name="point"/> with its own length.</summary>
    public RenderPipelineEntity ParseEPipeline(string? uri, float point, MovieParagraphEntity mp)
    {
        var template = GetCacheRenderPipelineEntity(uri, null);
        if (template?.trackEntities is null)
            throw new OrvaleException(ExceptionCode.LoadJsonError, "json异常 uri=" + uri);
        return ParseEPipeline(template, point, template.time, mp);
    }

    /// <summary>
    /// The factor of 1 keeps flexible sequences at template speed too. The paragraph is handed on
    /// to the binding, which gets null for plan-level templates.
    /// </summary>
    public RenderPipelineEntity ParseEPipeline(RenderPipelineEntity pipeEty, float from, float to, MovieParagraphEntity mp)
    {
        foreach (var track in pipeEty.trackEntities)
        {
            if (track?.sequenceEntities is null) continue;
            ParsePipeline(track, from, to, 1f, mp, null, null);
        }
        return pipeEty;
    }

    /// <summary>
    /// Places one track from <paramref name="from"/>: gaps kept, flexible sequences scaled by
    /// <paramref name="oratio"/>, everything starting at or after <paramref name="to"/> dropped,
    /// keyframes moved with their sequence, and every parameter bound.
    /// </summary>
    public void ParsePipeline(TrackEntity track, float from, float to, float oratio, MovieParagraphEntity? mp,
        string[]? imageUris, ResourceLocatedAction? resourceLocatedAction)
    {
        PlanHost.RequireSpan(from, to);
        var sequences = track.sequenceEntities;
        // cursor runs in plan time, previousEnd in template time. Example: from 10, factor 2,
        // flexible sequences 0–3 and 4–6. The first lands on 10–16, the gap of 1 stays unscaled,
        // and the second lands on 17–21, or on 17–20 when to is 20.
        float cursor = from, previousEnd = 0f;
        var i = 0;
        while (i < sequences.Count)
        {
            var sequence = sequences[i];
            float s0 = sequence.startTime, s1 = sequence.endTime;
            var k = IsFlexibleForPlacement(sequence) ? oratio : 1f;
            cursor += s0 - previousEnd;
            // Set before the drop test, so the next gap is measured from this sequence's template
            // end even if the sequence is removed.
            previousEnd = s1;
            if (NumberPlus.GreaterEquals(cursor, to))
            {
                // The index stays put, because the removal shifts the next sequence into this
                // place.
                sequences.RemoveAt(i);
                continue;
            }
            sequence.startTime = cursor;
            sequence.endTime = cursor + k * (s1 - s0);
            // Cuts the sequence alone. The windows and keyframes below are worked out from cursor
            // and k, so they can reach past to.
            if (NumberPlus.GreaterEquals(sequence.endTime, to)) sequence.endTime = to;

            foreach (var preset in sequence.presetEntities ?? [])
            {
                RetimeWindow(ref preset.startTime, ref preset.endTime, cursor, k);
                if (preset.effectEntities is null) continue;
                PlaceEffects(preset, sequence, cursor, k, s0, mp, imageUris, resourceLocatedAction);
            }

            // The next gap starts from the placed, possibly cut, end. Once a cut has put the
            // cursor at to, the following sequence is dropped unless it overlaps this one in the
            // template.
            cursor = sequence.endTime;
            i++;
        }
    }

    /// <summary>
    /// Moves the effects of one preset and binds their parameters. The preset's window, the
    /// effect's window and the parameter's keyframes are moved before DealResources runs, so the
    /// binding and its callback see plan times. The index j is shared with the callback, which may
    /// advance it in the middle of an effect.
    /// </summary>
    private void PlaceEffects(PresetEntity preset, SequenceEntity sequence, float cursor, float k, float s0,
        MovieParagraphEntity? mp, string[]? imageUris, ResourceLocatedAction? resourceLocatedAction)
    {
        var effects = preset.effectEntities;
        var j = 0;
        // The binding reports each placed resource; an image may bring an effect that goes right after the
        // current one, and the rest of the current effect's parameters are then bound at the moved index.
        Action<string> located = kind =>
        {
            if (kind != Constant.ImageResource || resourceLocatedAction is null) return;
            var extra = resourceLocatedAction(Constant.ImageResource, preset, j);
            if (extra is null) return;
            effects.Insert(j + 1, extra);
            // Steps onto the inserted effect, so the loop's own j++ then passes over it. It is
            // neither retimed nor bound here and must arrive complete, with plan times. A second
            // image in the same effect puts its extra after the first one.
            j++;
        };
        for (; j < effects.Count; j++)
        {
            var effect = effects[j];
            DoCheckInputMainTex(effect);
            if (effect.effectParamsEntities is null) continue;
            RetimeWindow(ref effect.startTime, ref effect.endTime, cursor, k);
            foreach (var param in effect.effectParamsEntities)
            {
                // A null keyframe list ends the work on this parameter before the binding; an
                // empty list still gets bound.
                if (param.keyFramesEntities is null) continue;
                // Keyframes count from the template's start, unlike preset and effect windows,
                // hence the subtraction of s0. With cursor 10, k 2 and s0 4, a keyframe at 5 moves
                // to 10 + 2 * (5 - 4) = 12.
                foreach (var keyFrame in param.keyFramesEntities)
                    keyFrame.time = cursor + k * (keyFrame.time - s0);
                foreach (var seperated in param.seperatedParamsEntities ?? [])
                {
                    foreach (var keyFrame in seperated?.keyFramesEntities ?? [])
                        keyFrame.time = cursor + k * (keyFrame.time - s0);
                }
                DealResources(preset, j, param, sequence, mp, imageUris, located);
            }
        }
    }

    /// <summary>A window that starts at or after its sequence goes to the cursor; one that starts before it keeps its scaled lead.</summary>
    private static void RetimeWindow(ref float start, ref float end, float cursor, float k)
    {
        // With cursor 10 and k 2, a window of 1–3 becomes 10–14: its length is scaled and its
        // offset of 1 is not kept. A window of -1–3 becomes 8–16, starting ahead of the sequence.
        if (start >= 0)
        {
            // Taken first, because start is overwritten before end is worked out.
            var length = end - start;
            start = cursor;
            end = cursor + k * length;
        }
        else
        {
            start = cursor + k * start;
            end = cursor + k * end;
        }
    }

    /// <summary>
    /// Gives an empty list, not null, when the plan has no subluts, so TranslateNew can add the
    /// result unchecked.
    /// </summary>
    public List<TrackEntity> TranslateLuts(MoviePlanEntity mvety)
    {
        var result = new List<TrackEntity>();
        if (mvety.subluts?.tracks is null) return result;
        foreach (var track in mvety.subluts.tracks) result.AddRange(TranslateLut(track));
        return result;
    }

    /// <summary>
    /// Places each clip's template at template speed whatever the plan's version, and marks its
    /// tracks with the clip's guid. A second pass over the parameters then puts in the clip's
    /// opacity.
    /// </summary>
    public List<TrackEntity> TranslateLut(MovieSublutTrackEntity trackEty)
    {
        var result = new List<TrackEntity>();
        foreach (var clip in trackEty.clips ?? [])
        {
            var template = ParseTPipeline(clip.uri, clip.from, clip.to, null, false, null, null);
            foreach (var track in template.trackEntities) track.tag = clip.guid;
            foreach (var track in template.trackEntities)
            {
                foreach (var sequence in track.sequenceEntities)
                {
                    foreach (var preset in sequence.presetEntities)
                    {
                        for (var e = 0; e < preset.effectEntities.Count; e++)
                        {
                            foreach (var param in preset.effectEntities[e].effectParamsEntities)
                            {
                                // Done after placement, which may already have bound the
                                // template's own value, so the parameter is bound once more below.
                                // An opacity of 0.5 is written as "0.5000".
                                if (param.paramKey == "_Opacity")
                                    param.paramValue = NumberPlus.TuString(clip.opacity, "F4");
                                // A global resource was bound by the placement; its bound text is no placeholder any more
                                // and a second binding would refuse it.
                                if (param.paramType == ParamType.GlobalRes) continue;
                                // No callback is passed, so no effect is inserted through it while
                                // e walks the list.
                                DealResources(preset, e, param, sequence, null, null, null);
                            }
                        }
                    }
                }
            }
            result.AddRange(template.trackEntities);
        }
        return result;
    }

    /// <summary>
    /// Gives an empty list, not null, when the plan has no subtitles.
    /// </summary>
    public List<TrackEntity> TranslateSubtitles(MoviePlanEntity mvety)
    {
        var result = new List<TrackEntity>();
        if (mvety.subtitles?.tracks is null) return result;
        foreach (var track in mvety.subtitles.tracks) result.AddRange(TranslateSubtitle(track));
        return result;
    }

    /// <summary>
    /// Stretches each clip's animation template over the clip's span whatever the plan's version,
    /// with the clip's image as the one image uri. The local action supplies the effect that fits
    /// the image into the clip's rectangle.
    /// </summary>
    public List<TrackEntity> TranslateSubtitle(MovieSubtitleTrackEntity trackEty)
    {
        var result = new List<TrackEntity>();
        foreach (var clip in trackEty.clips ?? [])
        {
            var rect = clip.rect ?? new MovieRectEntity();
            ResourceLocatedAction fill = (kind, preset, _) =>
            {
                // When Is0011 holds for the rectangle, no effect is added and the preset keeps the
                // effects it has.
                if (kind != Constant.ImageResource || rect.Is0011) return null;
                var effect = CreateFillEffectEntity(rect);
                // ParsePipeline has retimed the preset by now, so its window is already in plan
                // time. It has to be copied here because PlaceEffects passes over inserted
                // effects.
                effect.startTime = preset.startTime;
                effect.endTime = preset.endTime;
                return effect;
            };
            var template = ParseTPipeline(clip.animation, clip.from, clip.to, null, true, [clip.image!], fill);
            foreach (var track in template.trackEntities) track.tag = clip.guid;
            result.AddRange(template.trackEntities);
        }
        return result;
    }

    /// <summary>
    /// A title without a key is left out before any request is made. The key travels as the one
    /// image uri, and with no action given nothing is inserted beside it.
    /// </summary>
    public List<TrackEntity> TranslateTitle(List<MovieTitleEntity>? titleEties)
    {
        var result = new List<TrackEntity>();
        foreach (var title in titleEties ?? [])
        {
            if (string.IsNullOrEmpty(title.key)) continue;
            result.AddRange(ParseTPipeline(title.uri, title.from, title.to, null, true, [title.key], null).trackEntities);
        }
        return result;
    }

    /// <summary>The fill effect that puts a subtitle image into its rectangle of the frame; times left for the caller.</summary>
    public EffectEntity CreateFillEffectEntity(MovieRectEntity rect)
    {
        // Written as negated comparisons so that NaN is refused along with zero and negative
        // sizes.
        if (!(rect.width > 0) || !(rect.height > 0))
            throw new OrvaleException(ExceptionCode.CheckError, "字幕区域无效, rect=" + rect.TuString());
        var effect = new EffectEntity { effectName = Constant.FILL_EFFECT_NAME };
        effect.effectParamsEntities.Add(new EffectParamsEntity
        {
            paramKey = Constant.NAME_INPUT_MAIN_TEX,
            paramType = ParamType.MainInputTexture,
            paramValue = "",
        });
        effect.effectParamsEntities.Add(new EffectParamsEntity
        {
            paramKey = "_CoreRect",
            paramType = ParamType.Vector4,
            paramValue = rect.TuString(),
        });
        return effect;
    }

    /// <summary>The source-time keyframes of a bound resource that is not a photo.</summary>
    public void AddKeyframe(EffectEntity e, EffectParamsEntity eParam, MovieResourceEntity resource, float point, int usePackageKeyFrame)
    {
        // The template's own keyframes are kept only when the flag is exactly 1 and there is at
        // least one; in all other cases the list is replaced below.
        if (usePackageKeyFrame == 1 && eParam.keyFramesEntities is { Count: > 0 })
        {
            Log.Info("使用自带关键帧 " + resource.uri);
            foreach (var keyFrame in eParam.keyFramesEntities) keyFrame.time += point;
            return;
        }
        Log.Info("自动添加匹配视频长度的关键帧 " + resource.uri);
        // A missing policy is created on the resource itself, so the plan's record carries it from
        // here on.
        var cut = resource.cutPolicy ??= new MovieCutPolicyEntity();
        if (string.IsNullOrEmpty(cut.jsonClass)) cut.jsonClass = MovieCutPolicyEntity.BASECUTPOLICY;
        // Only from and to are read below, so a policy of another class is refused rather than
        // treated as a plain cut.
        if (cut.jsonClass != MovieCutPolicyEntity.BASECUTPOLICY)
            throw new InvalidOperationException("cutPolicy jsonClass异常: " + cut.jsonClass);
        // Two keyframes spread the cut over the effect's window, which must already be placed. For
        // a window of 10–14 and a cut of 2–10 they are "2.0000" at 10 and "10.0000" at 14, so 8 of
        // source time pass in 4 of plan time.
        eParam.keyFramesEntities =
        [
            new EffectParamsKeyFrameEntity { time = e.startTime, value = NumberPlus.TuString(cut.from, "F4") },
            new EffectParamsKeyFrameEntity { time = e.endTime, value = NumberPlus.TuString(cut.to, "F4") },
        ];
    }
}
