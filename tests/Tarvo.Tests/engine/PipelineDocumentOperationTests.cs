/*
 * Tests the operations that change or query a pipeline document: scaling, offsetting, recording
 * original values, the cached resizable answer, the frame count, track effectiveness and the text
 * form of a parameter. The timing tests build small trees with the Effect helper, call one
 * operation at the top, and then check windows and keyframes further down, using KeyTimes to
 * gather the keyframe times. Input chains are checked separately, because scaling and offsetting
 * pass them by while recording original values goes into them.
 */
using Tarvo.Engine;
using Tarvo.Runtime;

namespace Tarvo.Tests.Engine;

public class PipelineDocumentOperationTests
{
    private static EffectParamsKeyFrameEntity Key(float time, string value) => new() { time = time, value = value };

    /// <summary>An effect with keyframes in every place a keyframe can sit, and an input chain of its own.</summary>
    private static EffectEntity Effect(float start, float end, params float[] keyTimes)
    {
        // A function and not a shared instance: if both parameter lists held the same object, its
        // keyframes would be scaled or offset twice.
        EffectParamsEntity Param() => new()
        {
            paramValue = "1",
            keyFramesEntities = keyTimes.Select(t => Key(t, "1")).ToList(),
            seperatedParamsEntities = [new SeperatedParamsEntity { keyFramesEntities = keyTimes.Select(t => Key(t, "2")).ToList() }],
        };
        // The chain's effect sits at 7 to 8, so both scaling and offsetting would visibly change
        // it if they reached it.
        return new EffectEntity
        {
            startTime = start,
            endTime = end,
            effectParamsEntities = [Param()],
            afterDoRenderEffectParamsEntities = [Param()],
            inputProcessEntities = [new InputProcessEntity { effectEntities = [new EffectEntity { startTime = 7, endTime = 8 }] }],
        };
    }

    /// <summary>
    /// Gives one array for the direct keyframes and one for the first per-component list of each
    /// parameter, four in total for an effect built by the helper. Assert.All passes on an empty
    /// sequence, so the checks rely on those parameters being there.
    /// </summary>
    private static IEnumerable<float[]> KeyTimes(EffectEntity e) =>
        e.effectParamsEntities.Concat(e.afterDoRenderEffectParamsEntities).SelectMany(p => new[]
        {
            p.keyFramesEntities.Select(k => k.time).ToArray(),
            p.seperatedParamsEntities[0].keyFramesEntities!.Select(k => k.time).ToArray(),
        });

    private static void AssertChainUntouched(EffectEntity e)
    {
        var inner = e.inputProcessEntities[0].effectEntities[0];
        Assert.Equal((7f, 8f), (inner.startTime, inner.endTime));
    }

    [Fact]
    public void ScalingAnEffectKeepsKeyframesInPlaceWithinItsWindow()
    {
        var effect = Effect(2, 4, 2, 3, 4);

        effect.SetupScaleTime(1.5f);

        Assert.Equal((2f, 5f), (effect.startTime, effect.endTime));
        // Each keyframe keeps its relative place: the one at 3 moves to 2 + (3 - 2) × 1.5 = 3.5.
        // The chosen numbers are exact in binary, so no tolerance is needed.
        Assert.All(KeyTimes(effect), times => Assert.Equal([2f, 3.5f, 5f], times));
        AssertChainUntouched(effect);
    }

    /// <summary>
    /// The start of each window is fixed and only its length grows. The preset at 3 to 4 becomes 3
    /// to 4.5; scaling about the sequence's start would have moved its start to 3.5.
    /// </summary>
    [Fact]
    public void ScalingASequenceScalesEachChildAboutItsOwnStart()
    {
        var sequence = new SequenceEntity
        {
            startTime = 2,
            endTime = 4,
            presetEntities = [new PresetEntity { startTime = 3, endTime = 4, effectEntities = [Effect(3, 4, 3, 3.5f, 4)] }],
        };

        sequence.SetupScaleTime(1.5f);

        Assert.Equal((2f, 5f), (sequence.startTime, sequence.endTime));
        var preset = sequence.presetEntities[0];
        Assert.Equal((3f, 4.5f), (preset.startTime, preset.endTime));
        var effect = preset.effectEntities[0];
        Assert.Equal((3f, 4.5f), (effect.startTime, effect.endTime));
        // The middle keyframe is scaled about the effect's start of 3, giving 3 + 0.5 × 1.5 =
        // 3.75.
        Assert.All(KeyTimes(effect), times => Assert.Equal([3f, 3.75f, 4.5f], times));
    }

    [Fact]
    public void ScalingAZeroLengthWindowLeavesKeyframesFinite()
    {
        // With start and end both 2, finding a keyframe's place as a fraction of the window would
        // divide by zero. The keyframes must stay at 2 and 3, even though 3 lies outside the
        // window.
        var effect = Effect(2, 2, 2, 3);

        effect.SetupScaleTime(2);

        Assert.Equal((2f, 2f), (effect.startTime, effect.endTime));
        Assert.All(KeyTimes(effect), times => Assert.Equal([2f, 3f], times));
    }

    [Fact]
    public void OffsettingATrackMovesEveryWindowAndKeyframeButInputChains()
    {
        var track = new TrackEntity
        {
            sequenceEntities = [new SequenceEntity
            {
                startTime = 2, endTime = 4,
                presetEntities = [new PresetEntity { startTime = 2, endTime = 4, effectEntities = [Effect(2, 4, 2, 3, 4)] }],
            }],
            transitionEntities = [new TransitionEntity
            {
                startTime = 3.5f, endTime = 4,
                presetEntities = [new PresetEntity { startTime = 3.5f, endTime = 4, effectEntities = [Effect(3.5f, 4, 3.5f)] }],
            }],
        };

        // One call on the track must shift sequences, transitions and everything timed below them
        // by the same amount, or keyframes would drift out of their effects' windows.
        track.SetupOffsetTime(1);

        var sequence = track.sequenceEntities[0];
        Assert.Equal((3f, 5f), (sequence.startTime, sequence.endTime));
        Assert.Equal((3f, 5f), (sequence.presetEntities[0].startTime, sequence.presetEntities[0].endTime));
        var effect = sequence.presetEntities[0].effectEntities[0];
        Assert.Equal((3f, 5f), (effect.startTime, effect.endTime));
        Assert.All(KeyTimes(effect), times => Assert.Equal([3f, 4f, 5f], times));
        // Must run before the chain is offset at the end of this test, which moves its effect from
        // 7 to 8.
        AssertChainUntouched(effect);

        var transition = track.transitionEntities[0];
        Assert.Equal((4.5f, 5f), (transition.startTime, transition.endTime));
        var transitionEffect = transition.presetEntities[0].effectEntities[0];
        Assert.Equal((4.5f, 5f), (transitionEffect.startTime, transitionEffect.endTime));
        Assert.All(KeyTimes(transitionEffect), times => Assert.Equal([4.5f], times));

        // The chain's own offset operation does move its effects.
        var chain = effect.inputProcessEntities[0];
        chain.SetupOffsetTime(1);
        Assert.Equal(8f, chain.effectEntities[0].startTime);
    }

    [Fact]
    public void SetupOriginalValueRecordsEveryCurrentValue()
    {
        var effect = Effect(0, 1, 0, 1);
        // Only this parameter gets a slider; the other has none, so the operation must cope with
        // both.
        effect.effectParamsEntities[0].relatedParameterEntity = new EffectParamsRelatedParameterEntity { paramValue = 0.3f };
        var inner = effect.inputProcessEntities[0].effectEntities[0];
        // Gives the chain's effect a value to record, since the helper leaves it without
        // parameters.
        inner.effectParamsEntities.Add(new EffectParamsEntity { paramValue = "(0,0,1,1)" });

        effect.SetupOriginalValue();

        foreach (var param in effect.effectParamsEntities.Concat(effect.afterDoRenderEffectParamsEntities))
        {
            Assert.Equal("1", param.paramOriginalValue);
            Assert.All(param.keyFramesEntities, k => Assert.Equal("1", k.originalValue));
            Assert.All(param.seperatedParamsEntities[0].keyFramesEntities!, k => Assert.Equal("2", k.originalValue));
        }
        Assert.Equal(0.3f, effect.effectParamsEntities[0].relatedParameterEntity!.paramOriginalValue);
        // Unlike scaling and offsetting, this operation does go into input chains.
        Assert.Equal("(0,0,1,1)", inner.effectParamsEntities[0].paramOriginalValue);
    }

    /// <summary>
    /// In _resizable, 0 means undecided, 1 yes and -1 no. Only 0 makes the method look at the text,
    /// and a null text counts as no.
    /// </summary>
    [Theory]
    [InlineData("tex_resizable.png", 0, true, 1)]
    [InlineData("tex.png", 0, false, -1)]
    [InlineData(null, 0, false, -1)]
    [InlineData("tex_resizable.png", -1, false, -1)] // a stored answer wins over the value
    [InlineData("tex.png", 1, true, 1)]
    public void ResizableIsDecidedOnceAndKept(string? value, int stored, bool answer, int storedAfter)
    {
        var param = new EffectParamsEntity { paramValue = value, _resizable = stored };

        Assert.Equal(answer, param.Resizable());
        Assert.Equal(storedAfter, param._resizable);
        // The new text would give the opposite answer if it were examined, so an unchanged result
        // proves that the stored one is used.
        param.paramValue = answer ? "plain" : "now_resizable.x";
        Assert.Equal(answer, param.Resizable());
    }

    [Theory]
    [InlineData(30f, 2.5f, 75)]
    [InlineData(25f, 0.1f, 2)] // the single-precision product 2.5 goes to the even neighbour
    [InlineData(30f, 0.05f, 2)] // 1.5 goes up to 2
    [InlineData(0f, 12f, 0)]
    [InlineData(24f, 10f, 240)]
    public void FrameCountRoundsTheProductHalfToEven(float fps, float time, int expected)
    {
        // The product must be rounded to single precision first: in double precision 25 × 0.1f is
        // slightly above 2.5 and would round to 3 instead of 2.
        Assert.Equal(expected, new RenderPipelineEntity { fps = fps, time = time }.frameCount);
    }

    [Fact]
    public void FrameCountBeyondTheIntegerRangeOverflows()
    {
        // The product is about 1e12, far beyond the int limit of 2147483647, and must raise an
        // exception instead of wrapping to a wrong count.
        Assert.Throws<OverflowException>(() => new RenderPipelineEntity { fps = 1e6f, time = 1e6f }.frameCount);
    }

    [Theory]
    [InlineData("""{}""", false)]
    [InlineData("""{"sequenceEntities":[{}]}""", true)]
    [InlineData("""{"transitionEntities":[{}]}""", true)]
    public void TrackIsEffectiveWithASequenceOrTransition(string text, bool expected)
    {
        Assert.Equal(expected, Json.FromJson<TrackEntity>(text)!.IsEffective);
        // Null lists count as empty here, so the property returns false and does not throw.
        var bare = new TrackEntity { sequenceEntities = null!, transitionEntities = null! };
        Assert.False(bare.IsEffective);
    }

    [Fact]
    public void ParameterTextNamesTheEnumMembers()
    {
        var param = new EffectParamsEntity { paramKey = "_Amount", paramType = ParamType.Float, paramValue = "0.5", paramEaseMode = EaseMode.SeperatedBezier };
        // Enum values appear by name, so renaming a member of ParamType or EaseMode changes this
        // text.
        Assert.Equal("EffectParamsEntity(paramKey=_Amount,paramType=Float,paramValue=0.5,paramEaseMode=SeperatedBezier)", param.TuString());
    }
}
