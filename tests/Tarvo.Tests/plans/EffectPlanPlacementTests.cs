/*
 * Checks where the clips of an effect plan land once they are translated into a render document.
 * Each test builds a plan with the fixture, loads it through a new EffectPlansMgr and compares the
 * resulting windows, keyframe times, marks and values. Templates of fixed sequences are expected
 * to repeat over the clip, and templates with a flexible sequence to stretch to it. The remaining
 * tests cover track order, plan settings, original and initial values, empty input and material
 * uris.
 */
using Tarvo.Engine;
using Tarvo.Plans;
using Tarvo.Runtime;
using static Tarvo.Tests.Plans.EffectPlanFixture;

namespace Tarvo.Tests.Plans;

public class EffectPlanPlacementTests
{
    /// <summary>
    /// For the clip 10 to 21 with a template of 4 seconds, copies start at 10, 14 and 18, and the
    /// last would end at 22 but is cut to 21. A clip of no length still gives one copy, cut to 5 to
    /// 5. A clip that ends before it starts also gives one, from 7 with its end clamped to 3.
    /// </summary>
    public static TheoryData<float, float, float, (float, float)[]> RepeatCases() => new()
    {
        // from, to, template end: one copy per step of end, the last copy's sequence clamped to the clip's end.
        { 10, 21, 4, new[] { (10f, 14f), (14f, 18f), (18f, 21f) } },
        { 0, 4, 2, new[] { (0f, 2f), (2f, 4f) } },
        { 5, 5, 4, new[] { (5f, 5f) } },
        { 7, 3, 4, new[] { (7f, 3f) } },
    };

    [Theory]
    [MemberData(nameof(RepeatCases))]
    public void FixedTemplatesRepeatOverTheClip(float from, float to, float end, (float, float)[] expected)
    {
        // One sequence, preset, effect and keyframe pair all span the whole template, so each
        // level can be compared with the same copy start below.
        var template = Template(end, Track(Seq(0, end, effects: Effect("g", 0, end, Param("_A", "0", keyframes: [(0, "0"), (end, "1")])))));
        var document = Build(Plan(Clip("c", from, to, template)));

        Assert.Equal(expected, Windows(document.trackEntities.SelectMany(t => t.sequenceEntities)));
        // Presets, effects and keyframes move with their copy but are not clamped.
        var last = document.trackEntities[^1].sequenceEntities[0].presetEntities[0];
        // In the first case this is 18, so the preset, the effect and the last keyframe must reach
        // 22 although the sequence stops at 21.
        var copyStart = expected[^1].Item1;
        Assert.Equal((copyStart, copyStart + end), (last.startTime, last.endTime));
        Assert.Equal((copyStart, copyStart + end), (last.effectEntities[0].startTime, last.effectEntities[0].endTime));
        Assert.Equal([copyStart, copyStart + end], last.effectEntities[0].effectParamsEntities[0].keyFramesEntities.Select(k => k.time));
    }

    [Fact]
    public void TransitionsOfARepeatedTemplateMoveAndClampToo()
    {
        // The copies of this 4 second template start at 0 and 4. In the second, the transition
        // moves from 1.5 to 5.5, and the sequence from 2 to 4 becomes 6 to 8, cut to the clip's
        // end at 7.
        var track = Track(Seq(0, 2), Seq(2, 4));
        track.transitionEntities.Add(Transition(1.5f, 2.5f));
        var document = Build(Plan(Clip("c", 0, 7, Template(4, track))));

        Assert.Equal([(1.5f, 2.5f), (5.5f, 6.5f)], document.trackEntities.Select(t => (t.transitionEntities[0].startTime, t.transitionEntities[0].endTime)));
        Assert.Equal([(4f, 6f), (6f, 7f)], Windows(document.trackEntities[1].sequenceEntities));
    }

    /// <summary>
    /// The clip is 10 seconds long in each case. The flexible sequence receives what remains after
    /// the fixed ones and the template time no sequence covers: 10 - 1 = 9 in the first case, 10 -
    /// 1 - 1 = 8 in the second and third, and 10 - 2 = 8 in the last.
    /// </summary>
    public static TheoryData<string, RenderPipelineEntity, (float, float)[]> FlexibleCases() => new()
    {
        { "covers the whole template", Template(4, Track(Seq(0, 1), Flex(1, 4))), new[] { (10f, 11f), (11f, 20f) } },
        // One second of template time uncovered: the track ends that much before the clip's end.
        { "one second uncovered", Template(5, Track(Seq(0, 1), Flex(1, 4))), new[] { (10f, 11f), (11f, 19f) } },
        // A gap of the template is closed: sequences are laid end to end.
        { "gap closed", Template(4, Track(Seq(0, 1), Flex(2, 4))), new[] { (10f, 11f), (11f, 19f) } },
        { "flexible first", Template(4, Track(Flex(0, 2), Seq(2, 4))), new[] { (10f, 18f), (18f, 20f) } },
    };

    [Theory]
    [MemberData(nameof(FlexibleCases))]
    public void FlexibleTemplatesStretchToTheClip(string _, RenderPipelineEntity template, (float, float)[] expected)
    {
        var document = Build(Plan(Clip("c", 10, 20, template)));

        var track = Assert.Single(document.trackEntities);
        var actual = Windows(track.sequenceEntities);
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            // Compared to four decimals, since stretched times come from float arithmetic and need
            // not be exact.
            Assert.Equal(expected[i].Item1, actual[i].Item1, 4);
            Assert.Equal(expected[i].Item2, actual[i].Item2, 4);
        }
    }

    [Fact]
    public void StretchingCarriesPresetsEffectsAndKeyframes()
    {
        // The flexible sequence grows from 3 seconds to 9, a factor of 3. The middle keyframe lies
        // 1.5 seconds into it, so it lands at 11 + 1.5 * 3 = 15.5; merely shifting it would give
        // 12.5.
        var effect = Effect("g", 1, 4, Param("_A", "0", keyframes: [(1, "0"), (2.5f, "0.5"), (4, "1")]));
        var document = Build(Plan(Clip("c", 10, 20, Template(4, Track(Seq(0, 1), Flex(1, 4, effect))))));

        var placed = document.trackEntities[0].sequenceEntities[1].presetEntities[0];
        Assert.Equal((11f, 20f), (placed.startTime, placed.endTime));
        Assert.Equal((11f, 20f), (placed.effectEntities[0].startTime, placed.effectEntities[0].endTime));
        Assert.Equal([11f, 15.5f, 20f], placed.effectEntities[0].effectParamsEntities[0].keyFramesEntities.Select(k => k.time));
    }

    [Fact]
    public void FlexibleTemplateKeepsTransitionsAndLaysOutTracksWithoutFlexibleLength()
    {
        // This track's flexible sequence makes the template a stretched one, which also decides
        // how the other two tracks are handled.
        var main = Track(Seq(0, 1), Flex(1, 4));
        main.transitionEntities.Add(Transition(0.5f, 1.5f));
        // Neither of these tracks has flexible length to stretch: they are laid out unstretched.
        var fixedOnly = Track(Seq(1, 2), Seq(2, 3));
        var zeroFlexible = Track(Seq(0, 1), Flex(1, 1));
        var document = Build(Plan(Clip("c", 10, 20, Template(4, main, fixedOnly, zeroFlexible))));

        // The transition keeps its template times; it is not moved to the clip's start at 10.
        Assert.Equal((0.5f, 1.5f), (document.trackEntities[0].transitionEntities[0].startTime, document.trackEntities[0].transitionEntities[0].endTime));
        // Laid end to end from the clip's start: the track's own first second, which is empty, is
        // dropped, so 1 to 2 becomes 10 to 11.
        Assert.Equal([(10f, 11f), (11f, 12f)], Windows(document.trackEntities[1].sequenceEntities));
        Assert.Equal([(10f, 11f), (11f, 11f)], Windows(document.trackEntities[2].sequenceEntities));
        // A factor computed from a flexible length of zero would be infinite or not a number, and
        // these checks would catch it in the presets.
        Assert.All(document.trackEntities.SelectMany(t => t.sequenceEntities).SelectMany(s => s.presetEntities),
            p => Assert.True(float.IsFinite(p.startTime) && float.IsFinite(p.endTime)));
    }

    [Fact]
    public void DocumentTakesThePlanAndTracksFollowPlanClipCopyAndTemplateOrder()
    {
        // Two tracks in a 2 second template over a 4 second clip give four document tracks,
        // ordered by copy first and by template track second: a, b, a, b.
        var twoTracks = Template(2, Track(Seq(0, 2, effects: Effect("a", 0, 2))), Track(Seq(0, 2, effects: Effect("b", 0, 2))));
        var plan = Plan(Clip("c1", 0, 4, twoTracks), Clip("c2", 1, 2, Template(1, Track(Seq(0, 1, effects: Effect("x", 0, 1))))));
        // The third clip shares the first plan track, so it must come before c2 although it starts
        // at 3 and c2 at 1. Document order follows the plan, not time.
        plan.tracks![0].clips!.Add(Clip("c3", 3, 4, Template(1, Track(Seq(0, 1)))));
        plan.tracks[1].disable = true;
        plan.tracks[0].clips![1].disable = true;
        plan.start = 0.5f;
        plan.end = 3.5f;

        var manager = Load(plan, Plan(Clip("d", 0, 1, Template(1, Track(Seq(0, 1))))));
        var documents = manager.GetRenderPipelineEntities()!;
        var document = documents[0];

        Assert.Equal(["c1", "c1", "c1", "c1", "c3", "c2"], document.trackEntities.Select(t => t.clipUuid));
        Assert.Equal([0f, 0f, 2f, 2f, 3f, 1f], document.trackEntities.Select(t => t.sequenceEntities[0].startTime));
        Assert.Equal(["a", "b", "a", "b"], document.trackEntities.Take(4).Select(t => t.sequenceEntities[0].presetEntities[0].effectEntities[0].guid));
        // The clip's switch counts, the plan track's does not.
        Assert.Equal([false, false, false, false, true, false], document.trackEntities.Select(t => t.disabled));
        Assert.All(document.trackEntities, t => Assert.All(t.sequenceEntities.SelectMany(s => s.presetEntities).SelectMany(p => p.effectEntities),
            e => Assert.Equal(t.clipUuid, e.clipUuid)));

        // The window, rate and tag come from the plan, and the time of 30 is its period; the
        // templates used here have times of 1 and 2.
        Assert.Equal((0.5f, 3.5f, 10f, 30f, 18, 32, "ep", 1), (document.start, document.end, document.fps, document.time,
            document.frameSize!.width, document.frameSize.height, document.moviePlanTag, document.planType));
        // The index is the plan's position among the loaded plans, counted from zero.
        Assert.Equal([0, 1], documents.Select(d => d.moviePlanIndex));
        Assert.All(documents, d => Assert.Equal(1, d.planType));
        // Both managers must hand out the same object, so an edit to the document got from one is
        // seen through the other.
        Assert.Same(document, manager.effectPlanMgrs![0].GetRenderPipelineEntity());
    }

    [Fact]
    public void TransitionEffectsGetTheClipMarkAndTheirOriginalValues()
    {
        // The effect sits only in a transition, so a pass that visited just the sequences would
        // leave its mark and original value unset.
        var track = Track(Seq(0, 2));
        track.transitionEntities.Add(Transition(0, 1, Effect("t", 0, 1, Param("_P", "0.3"))));
        var document = Build(Plan(Clip("c", 0, 2, Template(2, track))));

        var effect = document.trackEntities[0].transitionEntities[0].presetEntities[0].effectEntities[0];
        Assert.Equal(("c", "0.3"), (effect.clipUuid, effect.effectParamsEntities[0].paramOriginalValue));
    }

    [Fact]
    public void OriginalValuesAreTheTemplatesAndInitialValuesApplyOnTop()
    {
        var template = Template(4, Track(Seq(0, 4, effects:
        [
            Effect("g", 0, 4, Param("_A", "0.1", keyframes: [(0, "0"), (4, "1")]), Param("_T", "old.png", ParamType.InputTexture)),
            Effect("", 0, 4, Param("_A", "0.2")),
        ])));
        // Eight seconds over a 4 second template give two copies, starting at 10 and 14.
        var clip = Clip("c", 10, 18, template);
        clip.shaderParams = new List<EffectPlanTrackClipParamEntity>
        {
            new() { paramKey = "g.e._A", paramValue = "0.9", paramKeyframes = [new() { time = 11, value = "0.4" }, new() { time = 12, value = "0.6" }] },
            new() { paramKey = "g.e._T", paramValue = "new.png", paramTag = "t1" },
        };

        // Capturing has to begin before the plan is built, because the warning checked below is
        // logged during loading.
        using var log = Log.Capture();
        var document = Build(Plan(clip));

        var copies = document.trackEntities.Select(t => t.sequenceEntities[0].presetEntities[0].effectEntities).ToArray();
        Assert.Equal(2, copies.Length);
        var a = copies[1][0].effectParamsEntities[0];
        // The first value is the clip's initial one, the second the template's. Recording
        // originals after applying the initial values would make both 0.9.
        Assert.Equal(("0.9", "0.1"), (a.paramValue, a.paramOriginalValue));
        // Stored relative to the clip's start, then moved with each copy.
        Assert.Equal([11f, 12f], copies[0][0].effectParamsEntities[0].keyFramesEntities.Select(k => k.time));
        // Keyframe time 11 is 1 second after the clip's start, so the copy at 14 has it at 15. The
        // template's own keyframes at 0 and 4 are replaced, not merged.
        Assert.Equal([15f, 16f], a.keyFramesEntities.Select(k => k.time));
        Assert.All(a.keyFramesEntities, k => Assert.Null(k.originalValue));
        // A tag is joined to the value with the © sign, and the original keeps the template's
        // plain name.
        Assert.Equal(("new.png©t1", "old.png"), (copies[0][0].effectParamsEntities[1].paramValue, copies[0][0].effectParamsEntities[1].paramOriginalValue));
        // An effect without a guid keeps no original values and is only warned about.
        Assert.Equal("", copies[0][1].effectParamsEntities[0].paramOriginalValue);
        Assert.Contains("2guid 不应该是 空的 [0,4]", log.Messages(LogLevel.Warning));
        // The inline template itself was changed.
        Assert.Equal("0.9", clip.dataJson!.trackEntities[0].sequenceEntities[0].presetEntities[0].effectEntities[0].effectParamsEntities[0].paramValue);
    }

    [Fact]
    public void EmptyTemplatesAndPlansGiveNothing()
    {
        // Loading no plans gives an empty list, while a manager that has loaded nothing gives null
        // for its documents. Callers can tell the two apart, but the uri list is empty rather than
        // null even before loading.
        Assert.Empty(Load().GetRenderPipelineEntities()!);
        Assert.Empty(new EffectPlansMgr().GetAllUriList());
        Assert.Null(new EffectPlansMgr().GetRenderPipelineEntities());
        Assert.Equal("[]", Load().GetPipelineJson());

        // Null tracks must still yield a document, only one without tracks.
        var noTracks = Plan();
        noTracks.tracks = null;
        Assert.Empty(Build(noTracks).trackEntities);
    }

    [Fact]
    public void MaterialUrisAreCollectedInOrder()
    {
        var c1 = Clip("c1", 0, 1, Template(1, Track(Seq(0, 1))));
        c1.materials = [new() { uri = "a.png" }, new() { uri = "b.mp4" }];
        var c2 = Clip("c2", 0, 1, Template(1, Track(Seq(0, 1))));
        c2.materials = [new() { uri = "c.png" }];

        var manager = Load(Plan(c1), Plan(c2));

        // The manager joins the lists of its plans in plan order, and each list keeps the order of
        // the clip's materials.
        Assert.Equal(["a.png", "b.mp4", "c.png"], manager.GetAllUriList());
        Assert.Equal(["c.png"], manager.effectPlanMgrs![1].GetAllUriList());
    }
}
