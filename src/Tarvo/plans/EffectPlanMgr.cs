using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Plans;

/// <summary>
/// Builds the render-pipeline document of one effect plan: every clip's template pipeline (inline or
/// fetched from the host) is marked with the clip's identity and switch, gets the clip's initial
/// parameter values, and is placed on the clip's span, repeated when its length is fixed or stretched
/// when it has flexible sequences. The live edits of running documents are in EffectPlanMgr.Edits.cs.
/// </summary>
public partial class EffectPlanMgr : BasePlanMgr
{
    /// <summary>Most copies one clip may get from a repeated template; more means a template far too short for its clip.</summary>
    public const int MaxTemplateCopies = 10000;

    /// <summary>
    /// Most effects one plan's document may hold, every copy of a repeated template counted (and a copy without
    /// effects counted as one): a few kilobytes each, so a small plan cannot ask for gigabytes. Checked before a
    /// clip's copies are made.
    /// </summary>
    public const int MaxEffectCopies = 20000;

    // Effects placed so far by the plan being built.
    private long _placedEffects;

    public EffectPlanEntity? effectPlanEntity;
    public List<string?> uris;

    public EffectPlanMgr()
    {
        uris = new List<string?>();
    }

    /// <summary>Keeps the plan and builds its document.</summary>
    public void LoadEffectPlan(EffectPlanEntity entity, int oMoviePlanIndex)
    {
        renderPipelineEntity = null;
        effectPlanEntity = entity;
        moviePlanIndex = oMoviePlanIndex;
        planType = 1;
        moviePlanTag = entity.moviePlanTag;
        uris = new List<string?>();
        renderPipelineEntity = CreateRenderPipelineEntity();
    }

    public RenderPipelineEntity? GetRenderPipelineEntity() => renderPipelineEntity;

    public string GetPipelineJson() => EffectPlansMgr.ToIndentedJson(renderPipelineEntity);

    public List<string?> GetAllUriList() => uris;

    /// <summary>Registers the shader package of every clip's template, in track and clip order.</summary>
    public void CheckShaderAssets()
    {
        var tracks = effectPlanEntity?.tracks;
        if (tracks is null) return;
        foreach (var track in tracks)
        {
            if (track?.clips is null) continue;
            foreach (var clip in track.clips)
            {
                if (clip?.info is null)
                    throw new OrvaleException(ExceptionCode.LoadInfoError, "clip 中的 info 为空，不应该出现");
                LoadShaderAssets(clip.info.uri);
            }
        }
    }

    private RenderPipelineEntity CreateRenderPipelineEntity()
    {
        var plan = effectPlanEntity!;
        var options = plan.options ?? throw new OrvaleException(ExceptionCode.CheckError, "无效的effectplan options = null");
        PlanHost.RequireFrames(options, "effectplan");
        PlanHost.RequireSpan(plan.start, plan.end);
        var fps = options.fps;
        DocumentCheck.Time(plan.start, fps, ExceptionCode.CheckError, "无效的effectplan", "start");
        DocumentCheck.Time(plan.end, fps, ExceptionCode.CheckError, "无效的effectplan", "end");
        DocumentCheck.Time(options.period, fps, ExceptionCode.CheckError, "无效的effectplan", "options.period");
        var resolution = options.resolution!;
        _placedEffects = 0;

        var document = new RenderPipelineEntity
        {
            start = plan.start,
            end = plan.end,
            fps = options.fps,
            time = options.period,
            frameSize = new FrameSizeEntity(resolution.width, resolution.height),
            trackEntities = new List<TrackEntity>(),
            moviePlanTag = plan.moviePlanTag,
            planType = 1,
            moviePlanIndex = moviePlanIndex,
        };

        if (plan.tracks is null) return document;
        foreach (var track in plan.tracks)
        {
            if (track?.clips is null) continue;
            foreach (var clip in track.clips)
            {
                if (clip is null) continue;
                if (clip.dataJson?.trackEntities is { Count: > 0 })
                {
                    DocumentCheck.Pipeline(clip.dataJson, fps, ExceptionCode.CheckError, "无效的effectplan clip uuid=" + clip.uuid + " dataJson:");
                }
                else
                {
                    clip.dataJson = PlanHost.FetchedTemplate(GetEntityWithResourcePath<RenderPipelineEntity>(clip.uri), clip.uri, fps);
                }
                document.trackEntities.AddRange(CreateTrackList(clip));
                if (clip.materials is null) continue;
                foreach (var material in clip.materials)
                {
                    if (material is not null) uris.Add(material.uri);
                }
            }
        }
        return document;
    }

    private List<TrackEntity> CreateTrackList(EffectPlanTrackClipEntity jsonClip)
    {
        if (jsonClip?.dataJson?.trackEntities is null)
            throw new OrvaleException(ExceptionCode.CheckError, "jsonClip 有问题");
        PlanHost.RequireSpan(jsonClip.from, jsonClip.to);
        var fps = effectPlanEntity!.options!.fps;
        DocumentCheck.Time(jsonClip.from, fps, ExceptionCode.CheckError, "无效的effectplan clip uuid=" + jsonClip.uuid, "from");
        DocumentCheck.Time(jsonClip.to, fps, ExceptionCode.CheckError, "无效的effectplan clip uuid=" + jsonClip.uuid, "to");
        InitParams(jsonClip);
        return S(jsonClip);
    }

    /// <summary>Marks the template with the clip, records its original values, then applies the clip's initial values.</summary>
    private void InitParams(EffectPlanTrackClipEntity clip)
    {
        var template = clip.dataJson!;
        if (template.trackEntities.Count == 0) return;

        var guids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var track in template.trackEntities)
        {
            if (track is null) continue;
            track.clipUuid = clip.uuid;
            track.disabled = clip.disable;
            foreach (var preset in PresetsOf(track))
            {
                foreach (var effect in preset.effectEntities)
                {
                    if (effect is null) continue;
                    effect.clipUuid = clip.uuid;
                    if (string.IsNullOrEmpty(effect.guid))
                    {
                        Log.Warning(effect.effectName + "guid 不应该是 空的 [" + NumberPlus.TuString(effect.startTime) + ","
                            + NumberPlus.TuString(effect.endTime) + "]");
                        continue;
                    }
                    // Edits address effects by clip and guid, so a repeated guid would make one address name two effects.
                    if (!guids.Add(effect.guid))
                        throw new InvalidOperationException("clip 中的 guid 重复: guid=" + effect.guid + " uuid=" + clip.uuid);
                    effect.SetupOriginalValue();
                }
            }
        }

        if (clip.shaderParams is null) return;
        foreach (var param in clip.shaderParams)
        {
            if (param is null) continue;
            var update = new EffectPlanSetupParamEntity
            {
                paramEntities = new List<EffectPlanSetupParamsEntity>
                {
                    new()
                    {
                        clipUuid = clip.uuid,
                        clipFrom = clip.from,
                        paramKey = param.paramKey,
                        paramValue = param.paramValue,
                        paramTag = param.paramTag,
                        paramKeyframes = param.paramKeyframes,
                    },
                },
            };
            SetupPlanParams(update, template);
        }
    }

    /// <summary>Stretches a template with flexible sequences; repeats any other.</summary>
    private List<TrackEntity> S(EffectPlanTrackClipEntity jsonClip)
    {
        var template = jsonClip.dataJson!;
        var flexible = template.trackEntities.Any(t => t.sequenceEntities.Any(s => s.variableClipType == VariableClipType.Flexible_时间等比拉长));
        if (flexible)
        {
            Budget(jsonClip, 1);
            return ResetTracks(jsonClip);
        }

        var tracks = new List<TrackEntity>();
        // Copies of a template without tracks hold nothing; there is nothing to repeat.
        if (template.trackEntities.Count == 0) return tracks;

        var end = template.end;
        if (!(end > 0))
            throw new OrvaleException(ExceptionCode.CheckError, "模版 end 必须大于0, end=" + NumberPlus.TuString(end) + " uri=" + jsonClip.uri);

        // The copies start where the accumulated single-precision sum puts them; counted first, so a plan
        // that asks for too many is refused before any copy is made.
        var starts = new List<float>();
        var t = jsonClip.from;
        while (true)
        {
            if (starts.Count == MaxTemplateCopies)
                throw new OrvaleException(ExceptionCode.CheckError, TooShortMessage(jsonClip, end));
            starts.Add(t);
            var next = t + end;
            if (!(next < jsonClip.to)) break;
            // A step lost to rounding would never reach the clip's end.
            if (!(next > t)) throw new OrvaleException(ExceptionCode.CheckError, TooShortMessage(jsonClip, end));
            t = next;
        }
        Budget(jsonClip, starts.Count);
        foreach (var start in starts) tracks.AddRange(UpdateOrAddTracks(jsonClip, start));
        return tracks;
    }

    /// <summary>Counts <paramref name="copies"/> of the clip's template against the plan's bound on effects.</summary>
    private void Budget(EffectPlanTrackClipEntity clip, int copies)
    {
        var perCopy = Math.Max(1, CountEffects(clip.dataJson!));
        _placedEffects += (long)perCopy * copies;
        if (_placedEffects <= MaxEffectCopies) return;
        throw new OrvaleException(ExceptionCode.CheckError, "effectplan 的效果太多 (最多 " + NumberPlus.TuString(MaxEffectCopies)
            + " 个, 重复的模版每份都算): clip uuid=" + clip.uuid + " 模版 " + NumberPlus.TuString(perCopy) + " 个效果 x "
            + NumberPlus.TuString(copies) + " 份, uri=" + clip.uri);
    }

    private static int CountEffects(RenderPipelineEntity template)
    {
        var count = 0;
        foreach (var track in template.trackEntities)
        {
            foreach (var preset in PresetsOf(track)) count += CountEffects(preset.effectEntities);
        }
        return count;
    }

    private static int CountEffects(List<EffectEntity> effects)
    {
        var count = effects.Count;
        foreach (var effect in effects)
        {
            foreach (var chain in effect.inputProcessEntities) count += CountEffects(chain.effectEntities);
        }
        return count;
    }

    private static string TooShortMessage(EffectPlanTrackClipEntity clip, float end)
        => "模版 end 太短, 无法铺满 clip (最多 " + NumberPlus.TuString(MaxTemplateCopies) + " 份), end=" + NumberPlus.TuString(end)
            + " from=" + NumberPlus.TuString(clip.from) + " to=" + NumberPlus.TuString(clip.to) + " uri=" + clip.uri;

    /// <summary>One copy of a fixed template shifted to <paramref name="currentFrom"/>, sequence and transition ends clamped to the clip's end.</summary>
    private List<TrackEntity> UpdateOrAddTracks(EffectPlanTrackClipEntity jsonClip, float currentFrom)
    {
        var copy = jsonClip.dataJson!.Clone();
        foreach (var track in copy.trackEntities)
        {
            if (track is null) continue;
            foreach (var sequence in track.sequenceEntities)
            {
                if (sequence is null) continue;
                sequence.SetupOffsetTime(currentFrom);
                if (sequence.endTime > jsonClip.to) sequence.endTime = jsonClip.to;
            }
            foreach (var transition in track.transitionEntities)
            {
                if (transition is null) continue;
                transition.SetupOffsetTime(currentFrom);
                if (transition.endTime > jsonClip.to) transition.endTime = jsonClip.to;
            }
        }
        return copy.trackEntities;
    }

    /// <summary>The template laid end to end from the clip's start, its flexible sequences stretched to fill the clip.</summary>
    private List<TrackEntity> ResetTracks(EffectPlanTrackClipEntity jsonClip)
    {
        var copy = jsonClip.dataJson!.Clone();
        var length = jsonClip.to - jsonClip.from;
        var end = copy.end;
        foreach (var track in copy.trackEntities)
        {
            if (track is null) continue;
            float fixedTime = 0f, flexibleTime = 0f;
            foreach (var sequence in track.sequenceEntities)
            {
                if (sequence is null) continue;
                var duration = sequence.endTime - sequence.startTime;
                switch (sequence.variableClipType)
                {
                    case VariableClipType.Fixed_固定时长: fixedTime += duration; break;
                    case VariableClipType.Flexible_时间等比拉长: flexibleTime += duration; break;
                    default: throw new OrvaleException(ExceptionCode.CheckMatchError, "没有这种类型，需要确定");
                }
            }

            // A track without flexible length (only fixed sequences, or flexible ones of no length) is
            // laid out unstretched; dividing by its zero length would turn its times into NaN.
            var scale = 1f;
            if (flexibleTime != 0f)
                scale = (length - fixedTime - (end - (flexibleTime + fixedTime))) / flexibleTime;

            var cursor = jsonClip.from;
            foreach (var sequence in track.sequenceEntities)
            {
                if (sequence is null) continue;
                sequence.SetupOffsetTime(cursor - sequence.startTime);
                if (sequence.variableClipType == VariableClipType.Flexible_时间等比拉长)
                    sequence.SetupScaleTime(scale);
                cursor = sequence.endTime;
            }
        }
        return copy.trackEntities;
    }

    /// <summary>The presets of every sequence of the track, then of every transition, in order.</summary>
    private static IEnumerable<PresetEntity> PresetsOf(TrackEntity track)
    {
        foreach (var sequence in track.sequenceEntities)
        {
            if (sequence?.presetEntities is null) continue;
            foreach (var preset in sequence.presetEntities)
            {
                if (preset is not null) yield return preset;
            }
        }
        foreach (var transition in track.transitionEntities)
        {
            if (transition?.presetEntities is null) continue;
            foreach (var preset in transition.presetEntities)
            {
                if (preset is not null) yield return preset;
            }
        }
    }
}
