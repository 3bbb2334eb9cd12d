/*
 * Builds effect plans and render templates as object graphs, so that tests can state windows in
 * seconds without writing JSON. The builders nest: parameters go into effects, effects through a
 * preset into sequences or transitions, sequences into tracks, tracks into a template, and a
 * template into a clip of a plan. Load hands finished plans to a new manager, and Build goes one
 * step further and takes the single translated document back out.
 */
using Tarvo.Engine;
using Tarvo.Plans;

namespace Tarvo.Tests.Plans;

/// <summary>Small builders for effect plans and their templates.</summary>
internal static class EffectPlanFixture
{
    /// <summary>
    /// Keyframes are given as plain tuples; with none the list is empty rather than null. Their
    /// times are stored as given, so they must be on the same clock as the effect that holds them.
    /// </summary>
    public static EffectParamsEntity Param(string key, string value, ParamType type = ParamType.Float, params (float Time, string Value)[] keyframes)
        => new()
        {
            paramKey = key,
            paramType = type,
            paramValue = value,
            keyFramesEntities = keyframes.Select(k => new EffectParamsKeyFrameEntity { time = k.Time, value = k.Value }).ToList(),
        };

    public static EffectEntity Effect(string? guid, float start, float end, params EffectParamsEntity[] parameters)
        => new() { guid = guid, effectName = "2", startTime = start, endTime = end, effectParamsEntities = parameters.ToList() };

    public static PresetEntity Preset(float start, float end, params EffectEntity[] effects)
        => new() { startTime = start, endTime = end, effectEntities = effects.ToList() };

    /// <summary>A sequence holding one preset of its own window with the given effects.</summary>
    public static SequenceEntity Seq(float start, float end, VariableClipType type = VariableClipType.Fixed_固定时长, params EffectEntity[] effects)
        => new() { startTime = start, endTime = end, variableClipType = type, presetEntities = { Preset(start, end, effects) } };

    /// <summary>
    /// The placement tests expect a template with such a sequence to be stretched to its clip,
    /// where a template of fixed sequences is repeated.
    /// </summary>
    public static SequenceEntity Flex(float start, float end, params EffectEntity[] effects)
        => Seq(start, end, VariableClipType.Flexible_时间等比拉长, effects);

    /// <summary>
    /// Track takes sequences only, so a test adds the result to the track's transitionEntities
    /// itself.
    /// </summary>
    public static TransitionEntity Transition(float start, float end, params EffectEntity[] effects)
        => new() { startTime = start, endTime = end, presetEntities = { Preset(start, end, effects) } };

    public static TrackEntity Track(params SequenceEntity[] sequences) => new() { sequenceEntities = sequences.ToList() };

    /// <summary>
    /// The time equals the end here, while Plan sets a period of 30; a document whose time is 30
    /// has therefore taken it from the plan.
    /// </summary>
    public static RenderPipelineEntity Template(float end, params TrackEntity[] tracks)
        => new() { end = end, fps = 10, time = end, frameSize = new FrameSizeEntity(18, 32), trackEntities = tracks.ToList() };

    /// <summary>A clip with an inline template and an information entry that asks the host for nothing.</summary>
    public static EffectPlanTrackClipEntity Clip(string uuid, float from, float to, RenderPipelineEntity? template)
        => new() { uuid = uuid, from = from, to = to, dataJson = template, info = new EffectPlanTrackClipInfoEntity { uri = "" } };

    /// <summary>One plan track per clip.</summary>
    public static EffectPlanEntity Plan(params EffectPlanTrackClipEntity[] clips)
        => new()
        {
            start = 0,
            end = 30,
            moviePlanTag = "ep",
            options = new MoviePlanOptionsEntity { fps = 10, period = 30, resolution = new MovieResolutionEntity { width = 18, height = 32 } },
            tracks = clips.Select(c => new EffectPlanTrackEntity { clips = new List<EffectPlanTrackClipEntity> { c } }).ToList(),
        };

    public static EffectPlansMgr Load(params EffectPlanEntity[] plans)
    {
        // No platform helper is set: clips made by Clip carry their template inline and name no
        // information file.
        var manager = new EffectPlansMgr();
        manager.LoadEffectPlans(new EffectPlansEntity { effectPlans = plans.ToList() });
        return manager;
    }

    /// <summary>The one document of a plan.</summary>
    public static RenderPipelineEntity Build(EffectPlanEntity plan) => Load(plan).GetRenderPipelineEntities()!.Single();

    public static (float, float)[] Windows(IEnumerable<SequenceEntity> sequences)
        => sequences.Select(s => (s.startTime, s.endTime)).ToArray();

    public static EffectPlanSetupParamEntity Update(string clipUuid, string? paramKey, string value, float clipFrom = 0, string? tag = null,
        params (float Time, string Value)[] keyframes)
        => new()
        {
            paramEntities = new List<EffectPlanSetupParamsEntity>
            {
                new()
                {
                    // Neither clipFrom nor the keyframe times are adjusted here; both reach the
                    // code under test as the caller wrote them.
                    clipUuid = clipUuid, clipFrom = clipFrom, paramKey = paramKey, paramValue = value, paramTag = tag,
                    paramKeyframes = keyframes.Select(k => new EffectPlanTrackClipParamKeyframeEntity { time = k.Time, value = k.Value }).ToList(),
                },
            },
        };
}
