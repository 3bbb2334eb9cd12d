/*
 * Pins down which fields the Equals methods of the document tree compare. The main test loads the
 * same text twice, applies one named edit from the Edits table to the second document, and checks
 * whether the two still count as equal in both directions. The remaining tests cover null
 * arguments, absent lists and sizes, the outer set of pipelines, and the exact comparison of
 * floats. Edits reach nested entities through the fixture's extension methods, so they depend on
 * the fixture having at least one element in each list on the way.
 */
using Tarvo.Engine;
using static Tarvo.Tests.Engine.PipelineDocumentFixture;

namespace Tarvo.Tests.Engine;

/// <summary>
/// The edit table and the InlineData rows are joined by name only. A new entry in Edits is not
/// exercised until a row names it, and a row whose name is missing from Edits fails with a
/// KeyNotFoundException. When a field is added to an entity, give it both, with the flag saying
/// whether Equals should ignore it.
/// </summary>
public class PipelineDocumentEqualityTests
{
    // Each edit is made to one of two documents read from the same text.
    private static readonly Dictionary<string, Action<RenderPipelineEntity>> Edits = new()
    {
        ["pipeline.start"] = d => d.start += 1,
        ["pipeline.end"] = d => d.end += 1,
        ["pipeline.fps"] = d => d.fps = 30,
        ["pipeline.time"] = d => d.time = 4.0000005f,
        ["pipeline.musicUrl"] = d => d.musicUrl = null,
        ["pipeline.moviePlanIndex"] = d => d.moviePlanIndex = 2,
        ["pipeline.moviePlanTag"] = d => d.moviePlanTag = "plan-B",
        ["pipeline.planType"] = d => d.planType = 0,
        ["pipeline.frameSize.height"] = d => d.frameSize!.height = 1281,
        ["pipeline.frameSize absent"] = d => d.frameSize = null,
        ["pipeline.track added"] = d => d.trackEntities.Add(new TrackEntity()),
        ["pipeline.currentFrameIndex"] = d => d.currentFrameIndex = 40,
        ["pipeline.readyFrameIndex"] = d => d.readyFrameIndex = 39,
        ["track.sequence removed"] = d => d.Track().sequenceEntities.Clear(),
        ["track.transition added"] = d => d.Track().transitionEntities.Add(new TransitionEntity()),
        ["track.trackId"] = d => d.Track().trackId = 7,
        ["track.clipUuid"] = d => d.Track().clipUuid = "other",
        ["track.tag"] = d => d.Track().tag = "other",
        ["track.layerName"] = d => d.Track().layerName = null,
        ["track.disabled"] = d => d.Track().disabled = false,
        ["sequence.startTime"] = d => d.Sequence().startTime = 0.1f,
        ["sequence.endTime"] = d => d.Sequence().endTime = 2.1f,
        ["sequence.preset removed"] = d => d.Sequence().presetEntities.Clear(),
        ["sequence.ids"] = d =>
        {
            // The fixture's ids 1, 0, -1 and 0 all become 9 in one edit. The row expects equality,
            // so it passes only while Equals ignores all four; if one began to count, the row
            // would fail without telling which.
            var s = d.Sequence();
            s.trackId = 9; s.sequenceId = 9; s.leftTransitionId = 9; s.rightTransitionId = 9;
        },
        ["sequence.tag"] = d => d.Sequence().tag = "other",
        ["sequence.variableClipType"] = d => d.Sequence().variableClipType = VariableClipType.Fixed_固定时长,
        ["transition.startTime"] = d => d.Transition().startTime = 1,
        ["transition.endTime"] = d => d.Transition().endTime = 3,
        ["transition.presets"] = d => d.Transition().presetEntities.Clear(),
        ["transition.ids"] = d => { d.Transition().trackId = 5; d.Transition().transitionId = 5; },
        ["preset.startTime"] = d => d.Preset().startTime = 0.5f,
        ["preset.endTime"] = d => d.Preset().endTime = 1,
        ["preset.effect added"] = d => d.Preset().effectEntities.Add(new EffectEntity()),
        ["effect.clipUuid"] = d => d.Effect().clipUuid = null,
        ["effect.guid"] = d => d.Effect().guid = "g9",
        ["effect.startTime"] = d => d.Effect().startTime = 1,
        ["effect.endTime"] = d => d.Effect().endTime = 3,
        ["effect.effectName"] = d => d.Effect().effectName = "43",
        ["effect.tag"] = d => d.Effect().tag = "",
        ["effect.param removed"] = d => d.Effect().effectParamsEntities.Clear(),
        ["effect.after param removed"] = d => d.Effect().afterDoRenderEffectParamsEntities.Clear(),
        ["effect.input removed"] = d => d.Effect().inputProcessEntities.Clear(),
        ["param.paramKey"] = d => d.Param().paramKey = "_Color2",
        ["param.paramType"] = d => d.Param().paramType = ParamType.Vector4,
        ["param.paramValue"] = d => d.Param().paramValue = "(1,0.5,0,0.9)",
        ["param.paramEaseMode"] = d => d.Param().paramEaseMode = EaseMode.Bezier,
        ["param.paramOriginalValue"] = d => d.Param().paramOriginalValue = "",
        ["param.keyframe removed"] = d => d.Param().keyFramesEntities.Clear(),
        ["param.seperated removed"] = d => d.Param().seperatedParamsEntities.Clear(),
        ["param.slider added"] = d => d.Param().relatedParameterEntity = new EffectParamsRelatedParameterEntity(),
        ["param.slider removed"] = d => d.AfterParam().relatedParameterEntity = null,
        ["param.effectPlanParamsUpload"] = d => d.Param().effectPlanParamsUpload!.uiName = "other",
        ["param.effectPlanParamsUpload absent"] = d => d.Param().effectPlanParamsUpload = null,
        ["param._resizable"] = d => d.Param()._resizable = 1,
        ["keyframe.easeMode"] = d => d.KeyFrame().easeMode = EaseMode.SeperatedBezier,
        ["keyframe.time"] = d => d.KeyFrame().time = 0.25f,
        ["keyframe.value"] = d => d.KeyFrame().value = "(1,0,0,0)",
        ["keyframe.bezierLeftPoints"] = d => d.KeyFrame().bezierLeftPoints = "(0.1,0.1)",
        ["keyframe.bezierRightPoints"] = d => d.KeyFrame().bezierRightPoints = "",
        ["keyframe.originalValue"] = d => d.KeyFrame().originalValue = null,
        ["seperated.keyframe time"] = d => d.Param().seperatedParamsEntities[0].keyFramesEntities![0].time = 1.5f,
        ["slider.max"] = d => d.Slider().max = 2,
        ["slider.min"] = d => d.Slider().min = -1,
        ["slider.paramValue"] = d => d.Slider().paramValue = 0.5f,
        ["slider.paramOriginalValue"] = d => d.Slider().paramOriginalValue = 0.25f,
        ["slider.desc"] = d => d.Slider().desc = null,
        ["slider.target removed"] = d => d.Slider().relatedParameters.Clear(),
        ["target.guid"] = d => d.Target().guid = "g1",
        ["target.type"] = d => d.Target().type = EffectParamsRelatedParametersType.keyframesAllAdd,
        ["target.paramKey"] = d => d.Target().paramKey = "_Other",
        ["target.paramType"] = d => d.Target().paramType = ParamType.Int,
        ["target.maxValue"] = d => d.Target().maxValue = "3",
        ["target.minValue"] = d => d.Target().minValue = null,
        ["target.desc"] = d => d.Target().desc = "y",
        ["input.paramKey"] = d => d.Input().paramKey = "_OtherTex",
        ["input.chain effect"] = d => d.Input().effectEntities[0].endTime = 1,
    };

    /// <summary>
    /// A flag of true marks an edit that Equals must not notice: frame indexes, ids, track and
    /// sequence labels, the UI description and the cached _resizable answer. The same field name
    /// can go either way by entity: clipUuid and tag are ignored on a track but compared on an
    /// effect. The pipeline.time row moves 4 to 4.0000005f, the next representable float, so any
    /// tolerance in that comparison would fail it.
    /// </summary>
    [Theory]
    [InlineData("pipeline.start", false)]
    [InlineData("pipeline.end", false)]
    [InlineData("pipeline.fps", false)]
    [InlineData("pipeline.time", false)]
    [InlineData("pipeline.musicUrl", false)]
    [InlineData("pipeline.moviePlanIndex", false)]
    [InlineData("pipeline.moviePlanTag", false)]
    [InlineData("pipeline.planType", false)]
    [InlineData("pipeline.frameSize.height", false)]
    [InlineData("pipeline.frameSize absent", false)]
    [InlineData("pipeline.track added", false)]
    [InlineData("pipeline.currentFrameIndex", true)]
    [InlineData("pipeline.readyFrameIndex", true)]
    [InlineData("track.sequence removed", false)]
    [InlineData("track.transition added", false)]
    [InlineData("track.trackId", true)]
    [InlineData("track.clipUuid", true)]
    [InlineData("track.tag", true)]
    [InlineData("track.layerName", true)]
    [InlineData("track.disabled", true)]
    [InlineData("sequence.startTime", false)]
    [InlineData("sequence.endTime", false)]
    [InlineData("sequence.preset removed", false)]
    [InlineData("sequence.ids", true)]
    [InlineData("sequence.tag", true)]
    [InlineData("sequence.variableClipType", true)]
    [InlineData("transition.startTime", false)]
    [InlineData("transition.endTime", false)]
    [InlineData("transition.presets", false)]
    [InlineData("transition.ids", true)]
    [InlineData("preset.startTime", false)]
    [InlineData("preset.endTime", false)]
    [InlineData("preset.effect added", false)]
    [InlineData("effect.clipUuid", false)]
    [InlineData("effect.guid", false)]
    [InlineData("effect.startTime", false)]
    [InlineData("effect.endTime", false)]
    [InlineData("effect.effectName", false)]
    [InlineData("effect.tag", false)]
    [InlineData("effect.param removed", false)]
    [InlineData("effect.after param removed", false)]
    [InlineData("effect.input removed", false)]
    [InlineData("param.paramKey", false)]
    [InlineData("param.paramType", false)]
    [InlineData("param.paramValue", false)]
    [InlineData("param.paramEaseMode", false)]
    [InlineData("param.paramOriginalValue", false)]
    [InlineData("param.keyframe removed", false)]
    [InlineData("param.seperated removed", false)]
    [InlineData("param.slider added", false)]
    [InlineData("param.slider removed", false)]
    [InlineData("param.effectPlanParamsUpload", true)]
    [InlineData("param.effectPlanParamsUpload absent", true)]
    [InlineData("param._resizable", true)]
    [InlineData("keyframe.easeMode", false)]
    [InlineData("keyframe.time", false)]
    [InlineData("keyframe.value", false)]
    [InlineData("keyframe.bezierLeftPoints", false)]
    [InlineData("keyframe.bezierRightPoints", false)]
    [InlineData("keyframe.originalValue", false)]
    [InlineData("seperated.keyframe time", false)]
    [InlineData("slider.max", false)]
    [InlineData("slider.min", false)]
    [InlineData("slider.paramValue", false)]
    [InlineData("slider.paramOriginalValue", false)]
    [InlineData("slider.desc", false)]
    [InlineData("slider.target removed", false)]
    [InlineData("target.guid", false)]
    [InlineData("target.type", false)]
    [InlineData("target.paramKey", false)]
    [InlineData("target.paramType", false)]
    [InlineData("target.maxValue", false)]
    [InlineData("target.minValue", false)]
    [InlineData("target.desc", false)]
    [InlineData("input.paramKey", false)]
    [InlineData("input.chain effect", false)]
    public void OnlyTheListedFieldsCount(string edit, bool stillEqual)
    {
        // Two separate parses give two trees with no common objects, so an edit to b cannot leak
        // into a and hide a difference.
        var a = Load();
        var b = Load();
        // Establishes that the documents start out equal; without it, a false result after the
        // edit could come from something other than the edit.
        Assert.True(a.Equals(b));

        // The edit changes b in place. The slider rows use different parameters on purpose: Param
        // has no slider in the fixture, so one is added there, while AfterParam has one that can
        // be removed. Together they cover a null on either side.
        Edits[edit](b);

        Assert.Equal(stillEqual, a.Equals(b));
        // The reverse call catches an Equals that handles absence on one side only. After
        // "pipeline.frameSize absent", a holds a size and b holds null, so this call starts from
        // the null side and must return false instead of throwing.
        Assert.Equal(stillEqual, b.Equals(a));
    }

    /// <summary>
    /// Covers what the edit table cannot express: a null argument, entities built by constructor
    /// with parts left absent, and the set that wraps whole pipelines.
    /// </summary>
    [Fact]
    public void AbsentOtherAndAbsentListsCompareSoundly()
    {
        var doc = Load();
        // A null argument must give false, not an exception. The check is repeated on several
        // entity types because passing at the root says nothing about the nested ones.
        Assert.False(doc.Equals(null));
        Assert.False(doc.Effect().Equals(null));
        Assert.False(doc.Slider().Equals(null));
        Assert.False(new FrameSizeEntity(1, 2).Equals(null));
        // Two distinct instances with the same width and height are equal, so the comparison is by
        // content and not by reference.
        Assert.True(new FrameSizeEntity(1, 2).Equals(new FrameSizeEntity(1, 2)));

        // An absent per-component list reads as empty.
        Assert.True(new SeperatedParamsEntity().Equals(new SeperatedParamsEntity { keyFramesEntities = [] }));

        // Absent sizes on both sides are equal; a constructed document has none.
        Assert.True(new RenderPipelineEntity().Equals(new RenderPipelineEntity()));

        // Both sets wrap separately parsed documents, so they can only be equal if the comparison
        // goes down into the pipelines.
        var set = new RenderPipelinesEntities { renderPipelinesEntities = [Load()] };
        var other = new RenderPipelinesEntities { renderPipelinesEntities = [Load()] };
        Assert.True(set.Equals(other));
        // Changes g1 to g9 on an effect nested below track, sequence and preset. The set must
        // report the difference, which shows that its comparison reaches that depth and does not
        // stop at list lengths.
        other.renderPipelinesEntities[0].Effect().guid = "g9";
        Assert.False(set.Equals(other));
    }

    /// <summary>
    /// The expected results are those of the == operator on floats, not of a tolerance, a bit
    /// comparison or float.Equals. Replacing the operator in the entities would break one of the
    /// cases below.
    /// </summary>
    [Fact]
    public void FloatsCompareExactly()
    {
        var a = new PresetEntity { startTime = 0.1f, endTime = 1 };
        Assert.True(a.Equals(new PresetEntity { startTime = 0.1f, endTime = 1 }));
        // The values differ by about 0.0000001, so a comparison with a tolerance of, say, 0.000001
        // would wrongly call these presets equal.
        Assert.False(a.Equals(new PresetEntity { startTime = 0.1000001f, endTime = 1 }));
        // Negative and positive zero have different bits but are equal under ==, so a comparison
        // of raw bits or of hashes built from them would fail here.
        Assert.True(new PresetEntity { startTime = -0f }.Equals(new PresetEntity { startTime = 0f }));
        // NaN is unequal to itself under ==, whereas float.Equals would return true. Two presets
        // that both hold NaN in a time therefore never compare equal, even when one was copied
        // from the other.
        Assert.False(new PresetEntity { startTime = float.NaN }.Equals(new PresetEntity { startTime = float.NaN }));
    }
}
