/*
 * Checks how a slider parameter drives parameters of other effects. A link names its target by
 * effect guid and parameter key, and the slider's position between its minimum and maximum is
 * carried over to the target's own range. The walk writes the results into the document's
 * entities, so the tests keep references to the parameters and read them after the frame. Walk
 * covers the common case of one clip; tests that need other tracks or a cancelled session build
 * the document themselves. Frames run in keyframe model, which applies the links without drawing.
 */
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;
using static Tarvo.Tests.Engine.EngineKit;

namespace Tarvo.Tests.Engine;

public class RelatedParameterTests
{
    /// <summary>
    /// The position is given in the slider's own units, not as a fraction: 5 on a slider from 0 to
    /// 10 stands halfway.
    /// </summary>
    private static EffectParamsEntity Slider(float min, float max, float position, params EffectParamsRelatedParametersEntity[] targets)
    {
        var param = P("_Slider", ParamType.RelatedParameters, "");
        param.relatedParameterEntity = new EffectParamsRelatedParameterEntity { min = min, max = max, paramValue = position };
        param.relatedParameterEntity.relatedParameters.AddRange(targets);
        return param;
    }

    /// <summary>
    /// One link of a slider. Minimum and maximum are text in the format of the target's type, and
    /// desc turns up in the message for mismatched types.
    /// </summary>
    private static EffectParamsRelatedParametersEntity Target(string guid, string key, ParamType type, string min, string max,
        EffectParamsRelatedParametersType how = EffectParamsRelatedParametersType.paramValue)
        => new() { guid = guid, paramKey = key, paramType = type, minValue = min, maxValue = max, type = how, desc = "d" };

    /// <summary>
    /// The effect at the other end of a link; its guid has to equal the one the link names.
    /// </summary>
    private static EffectEntity Target(string guid, params EffectParamsEntity[] parameters)
    {
        var effect = Fx(Probe, 0, 1, parameters);
        effect.guid = guid;
        return effect;
    }

    /// <summary>The slider effect and its targets in one clip's track, walked in keyframe model (nothing drawn).</summary>
    private static RenderPipelineEntity Walk(EffectParamsEntity slider, params EffectEntity[] targets)
    {
        // The effect with the slider goes first in the preset, ahead of the effects it drives.
        var carrier = Fx(Probe, 0, 1, slider);
        var doc = Doc(10, 2, 2, Track("clip", Seq(0, 1, [carrier, .. targets])));
        // The clip id equals the track's name, which is how a slider finds the tracks whose
        // effects it may edit.
        foreach (var e in doc.trackEntities[0].sequenceEntities[0].presetEntities[0].effectEntities) e.clipUuid = "clip";
        GpuTest.Run(() =>
        {
            var (pipeline, _) = Pipeline(doc);
            RenderFrame(pipeline, 0, keyframeModel: true);
        });
        return doc;
    }

    /// <summary>
    /// The fraction is applied to each component separately. Int rounds, so half of 0 to 3 is 1.5
    /// and becomes 2; the colour's alpha runs from 1 to 1 and stays 1.
    /// </summary>
    [Theory]
    [InlineData(ParamType.Float, "0", "10", 0.5f, "5")]
    [InlineData(ParamType.Int, "0", "3", 0.5f, "2")]
    [InlineData(ParamType.Vector4, "(0,0,0,0)", "(2,4,6,8)", 0.25f, "(0.5,1,1.5,2)")]
    [InlineData(ParamType.Color, "(0,0,0,1)", "(1,1,1,1)", 0.5f, "(0.5,0.5,0.5,1)")]
    [InlineData(ParamType.Float, "0", "10", 1.5f, "15")]   // not clamped
    public void A_slider_maps_onto_each_targets_own_range(ParamType type, string min, string max, float position, string expected)
    {
        var value = P("_V", type, "");
        Walk(Slider(0, 1, position, Target("t", "_V", type, min, max)), Target("t", value));
        Assert.Equal(expected, value.paramValue);
    }

    [Fact]
    public void A_slider_whose_maximum_equals_its_minimum_stands_at_the_minimum()
    {
        var value = P("_V", ParamType.Float, "7");
        var count = P("_N", ParamType.Int, "7");
        // The slider's range has no width, so a fraction would mean dividing zero by zero. Both
        // targets take their minimum, 1 and 4, in place of the old 7.
        Walk(Slider(2, 2, 2, Target("t", "_V", ParamType.Float, "1", "9"), Target("t", "_N", ParamType.Int, "4", "8")), Target("t", value, count));
        Assert.Equal("1", value.paramValue);
        Assert.Equal("4", count.paramValue);
    }

    [Fact]
    public void Keyframe_edits_start_from_the_original_values()
    {
        // The current values are 9 but the originals are 1 and 2.5, so the result shows which of
        // the two an edit starts from.
        var add = P("_V", ParamType.Float, "0", (0, "9"), (1, "9"));
        add.keyFramesEntities[0].originalValue = "1";
        add.keyFramesEntities[1].originalValue = "2.5";
        var scale = P("_S", ParamType.Vector4, "");
        // In this ease mode the keyframes sit in the separated parameter lists, and the edit has
        // to reach them there.
        scale.paramEaseMode = EaseMode.SeperatedBezier;
        scale.seperatedParamsEntities.Add(new SeperatedParamsEntity
        {
            keyFramesEntities = [new EffectParamsKeyFrameEntity { value = "(9,9,9,9)", originalValue = "(3,5,7,9)" }],
        });

        // At position 0 the add link contributes 0, which leaves exactly the originals. The scale
        // link has equal ends, so its factor is (2,1,1,1) at any position.
        Walk(Slider(0, 1, 0,
                Target("t", "_V", ParamType.Float, "0", "4", EffectParamsRelatedParametersType.keyframesAllAdd),
                Target("t", "_S", ParamType.Vector4, "(2,1,1,1)", "(2,1,1,1)", EffectParamsRelatedParametersType.keyframesAllScale)),
            Target("t", add, scale));

        Assert.Equal(new[] { "1", "2.5" }, add.keyFramesEntities.Select(k => k.value));
        // The originals stay untouched, so repeating an edit starts from the same base and does
        // not pile up.
        Assert.Equal(new[] { "1", "2.5" }, add.keyFramesEntities.Select(k => k.originalValue));
        // Only x is scaled; y, z, w equal 1 and keep the keyframe's current values.
        Assert.Equal("(6,9,9,9)", scale.seperatedParamsEntities[0].keyFramesEntities![0].value);
    }

    [Fact]
    public void Only_the_clips_tracks_and_the_first_before_draw_parameter_of_a_target_are_edited()
    {
        var first = P("_V", ParamType.Float, "0");
        var second = P("_V", ParamType.Float, "0");
        var target = Target("t", first, second);
        // Same key again, but in the list applied after drawing, which links do not search.
        var after = P("_V", ParamType.Float, "0");
        target.afterDoRenderEffectParamsEntities.Add(after);
        var slider = Slider(0, 1, 1, Target("t", "_V", ParamType.Float, "0", "3"));
        var carrier = Fx(Probe, 0, 1, slider);
        carrier.clipUuid = "clip";
        var elsewhere = P("_V", ParamType.Float, "0");
        var doc = Doc(10, 2, 2,
            Track("clip", Seq(0, 1, carrier, target)),
            Track("other", Seq(0, 1, Target("t", elsewhere))));

        GpuTest.Run(() =>
        {
            var (pipeline, _) = Pipeline(doc);
            RenderFrame(pipeline, 0, keyframeModel: true);
        });
        // The slider stands at its maximum and writes 3 to the first match; the other three keep
        // 0.
        Assert.Equal(("3", "0", "0", "0"), (first.paramValue, second.paramValue, after.paramValue, elsewhere.paramValue));
    }

    [Fact]
    public void Sliders_drive_sliders_further_down_the_preset()
    {
        var value = P("_V", ParamType.Float, "0");
        var inner = Slider(0, 10, 0, Target("leaf", "_V", ParamType.Float, "0", "100"));
        // Renamed from the helper's default key so that the outer link can address it.
        inner.paramKey = "_Inner";
        var middle = Target("mid", inner);
        // Halfway on the outer slider puts the inner one at 5 of 10, and that puts the leaf at 50
        // of 100. Each slider stands before its target in the preset, so its value is set before
        // it is passed on.
        Walk(Slider(0, 1, 0.5f, Target("mid", "_Inner", ParamType.RelatedParameters, "0", "10")), middle, Target("leaf", value));
        // A driven slider is updated in both its numeric position and its text value.
        Assert.Equal(5f, inner.relatedParameterEntity!.paramValue);
        Assert.Equal("5", inner.paramValue);
        Assert.Equal("50", value.paramValue);
    }

    /// <summary>
    /// The cases are a link whose type differs from the parameter's, a type that cannot be
    /// interpolated, the same type in a keyframe edit, and an edit kind outside the enum.
    /// </summary>
    [Theory]
    [InlineData(ParamType.Int, ParamType.Float, EffectParamsRelatedParametersType.paramValue, "paramType2者不匹配，关联参数 guid=t desc=d")]
    [InlineData(ParamType.String, ParamType.String, EffectParamsRelatedParametersType.paramValue, "SetupEffectParamsEntityParamValue 不支持这种参数类型做参数关联")]
    [InlineData(ParamType.String, ParamType.String, EffectParamsRelatedParametersType.keyframesAllAdd, "SetupEffectParamsEntityListAllAddBezier 不支持这种参数类型做参数关联 paramType=String")]
    [InlineData(ParamType.Float, ParamType.Float, (EffectParamsRelatedParametersType)7, "SetupEffectParamsEntityValue 不支持这种参数 type = 7")]
    public void Misuse_fails_with_a_check_error(ParamType targetKind, ParamType parameterKind, EffectParamsRelatedParametersType how, string message)
    {
        // Holds one keyframe, so the keyframe edit has something to work on.
        var value = P("_V", parameterKind, "", (0, "1"));
        var e = Assert.Throws<OrvaleException>(() => Walk(Slider(0, 1, 0.5f, Target("t", "_V", targetKind, "0", "1", how)), Target("t", value)));
        Assert.Equal(ExceptionCode.CheckError, e.ErrorCode);
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_cancelled_session_changes_nothing()
    {
        var value = P("_V", ParamType.Float, "7");
        var carrier = Fx(Probe, 0, 1, Slider(0, 1, 1, Target("t", "_V", ParamType.Float, "0", "3")));
        carrier.clipUuid = "clip";
        var doc = Doc(10, 2, 2, Track("clip", Seq(0, 1, carrier, Target("t", value))));
        GpuTest.Run(() =>
        {
            var (pipeline, _) = Pipeline(doc);
            // Set before the frame starts. The link would otherwise write 3; instead a warning is
            // logged and the old 7 remains.
            pipeline.RenderSession.isRenderCancel = true;
            using var log = Log.Capture();
            RenderFrame(pipeline, 0, keyframeModel: true);
            Assert.Contains("SetupRelatedParameters 当次渲染已经中断", log.Messages(LogLevel.Warning));
        });
        Assert.Equal("7", value.paramValue);
    }
}
