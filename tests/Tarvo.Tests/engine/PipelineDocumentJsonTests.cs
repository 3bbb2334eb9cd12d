/*
 * Checks how render-pipeline documents are read from and written to JSON. One test writes the
 * fixture back and compares the text; the others parse small hand-written texts in which keys are
 * computed, missing, unknown or null, and inspect the resulting tree. The last one also runs
 * Clone, Equals and the time and value operations over a document full of nulls, since such input
 * must not make them throw.
 */
using Tarvo.Engine;
using Tarvo.Runtime;

namespace Tarvo.Tests.Engine;

public class PipelineDocumentJsonTests
{
    [Fact]
    public void RoundTripKeepsEveryKeyInFieldOrder()
    {
        // Canonical has no whitespace and lists keys in field order, so plain string equality
        // detects a lost key, an extra key, a changed order or a differently printed number.
        var doc = PipelineDocumentFixture.Load();

        Assert.Equal(PipelineDocumentFixture.Canonical, Json.ToJson(doc));
        // Spot checks that the values landed in the right fields, not only that the text survived.
        Assert.Equal(720, doc.frameSize!.width);
        Assert.True(doc.Track().disabled);
        Assert.Equal(VariableClipType.Flexible_时间等比拉长, doc.Sequence().variableClipType);
        Assert.Equal(ParamType.Color, doc.Param().paramType);
        Assert.Equal(EaseMode.SeperatedBezier, doc.Param().paramEaseMode);
        Assert.Equal("亮度", doc.Param().effectPlanParamsUpload!.uiName);
        Assert.Equal(EffectParamsRelatedParametersType.keyframesAllScale, doc.Target().type);
        Assert.Equal("92", doc.Input().effectEntities[0].effectName);
    }

    [Fact]
    public void ComputedPropertiesAreNotWrittenAndTheirKeysAreIgnored()
    {
        var doc = Json.FromJson<RenderPipelineEntity>("""{"fps":30,"time":2.5,"frameCount":999,"trackEntities":[{"IsEffective":true}]}""")!;

        // 30 × 2.5 = 75: the count comes from fps and time, and the 999 in the text has no effect.
        Assert.Equal(75, doc.frameCount);
        // The text claims true, but the track has neither sequences nor transitions, so the
        // computed answer is false.
        Assert.False(doc.trackEntities[0].IsEffective);
        var text = Json.ToJson(doc);
        Assert.DoesNotContain("frameCount", text);
        Assert.DoesNotContain("IsEffective", text);
    }

    [Fact]
    public void MissingKeysKeepDefaultsAndUnknownKeysAreIgnored()
    {
        // The unknown key holds nested objects and arrays and stands before trackEntities, so the
        // reader must skip the whole value and still pick up what follows.
        var doc = Json.FromJson<RenderPipelineEntity>("""
            {"fps":25,"unknown":{"a":[1,2,{"b":null}]},"trackEntities":[{"sequenceEntities":[{"presetEntities":[{"effectEntities":[
              {"effectParamsEntities":[{"keyFramesEntities":[{"time":1}],"relatedParameterEntity":{}}]}]}]}],"transitionEntities":[{}]}]}
            """)!;

        // A missing frameSize is read as a size of 0 by 0, not as null.
        Assert.Equal(0, doc.frameSize!.width);
        Assert.Equal(0, doc.frameSize.height);
        Assert.Null(doc.musicUrl);
        var track = doc.Track();
        // Ids default to -1 and not 0, because 0 occurs as a real id, as in the fixture's
        // sequenceId.
        Assert.Equal(-1, track.trackId);
        var seq = doc.Sequence();
        Assert.Equal([-1, -1, -1, -1], new[] { seq.trackId, seq.sequenceId, seq.leftTransitionId, seq.rightTransitionId });
        Assert.Equal(-1, doc.Transition().trackId);
        Assert.Equal(-1, doc.Transition().transitionId);
        Assert.Empty(doc.Transition().presetEntities);
        var effect = doc.Effect();
        Assert.Empty(effect.afterDoRenderEffectParamsEntities);
        Assert.Empty(effect.inputProcessEntities);
        var param = doc.Param();
        Assert.Equal("", param.paramValue);
        Assert.Equal("", param.paramOriginalValue);
        Assert.Empty(param.seperatedParamsEntities);
        Assert.Null(param.effectPlanParamsUpload);
        var key = doc.KeyFrame();
        Assert.Equal("", key.bezierLeftPoints);
        Assert.Equal("", key.bezierRightPoints);
        // Text defaults differ by field: a keyframe's bezier points start as empty strings, while
        // its value stays null.
        Assert.Null(key.value);
        Assert.Empty(param.relatedParameterEntity!.relatedParameters);
    }

    [Fact]
    public void NullListsReadAsEmptyWhereTheConstructorMakesThem()
    {
        // The nulls are spread over two tracks and two presets because a null list hides
        // everything below it; each deeper null needs a parent that is present.
        var doc = Json.FromJson<RenderPipelineEntity>("""
            {"frameSize":null,"trackEntities":[{"sequenceEntities":null,"transitionEntities":[{"presetEntities":null}]},
             {"sequenceEntities":[{"presetEntities":[{"effectEntities":null},{"effectEntities":[{"effectParamsEntities":null,
              "afterDoRenderEffectParamsEntities":[{"keyFramesEntities":null,"seperatedParamsEntities":[{"keyFramesEntities":null}],
               "relatedParameterEntity":{"relatedParameters":null}}],"inputProcessEntities":[{"effectEntities":null}]}]}]}]}]}
            """)!;

        Assert.NotNull(doc.frameSize);
        Assert.Empty(doc.trackEntities[0].sequenceEntities);
        Assert.Empty(doc.trackEntities[0].transitionEntities[0].presetEntities);
        var presets = doc.trackEntities[1].sequenceEntities[0].presetEntities;
        Assert.Empty(presets[0].effectEntities);
        var effect = presets[1].effectEntities[0];
        Assert.Empty(effect.effectParamsEntities);
        Assert.Empty(effect.inputProcessEntities[0].effectEntities);
        var param = effect.afterDoRenderEffectParamsEntities[0];
        Assert.Empty(param.keyFramesEntities);
        Assert.Empty(param.relatedParameterEntity!.relatedParameters);
        // The per-component list is the one list no constructor makes: it stays absent.
        Assert.Null(param.seperatedParamsEntities[0].keyFramesEntities);
        Assert.Empty(Json.FromJson<RenderPipelinesEntities>("""{"renderPipelinesEntities":null}""")!.renderPipelinesEntities);

        // Every operation walks such a document without failing.
        var copy = doc.Clone();
        Assert.True(doc.Equals(copy));
        // No results are asserted from here on. The calls pass if they get through the lists,
        // including the per-component one that is still null, without an exception.
        foreach (var track in doc.trackEntities) track.SetupOffsetTime(1);
        effect.SetupScaleTime(2);
        effect.SetupOriginalValue();
    }
}
