/*
 * Covers changes made to a document that is already built: TranslateTransition widens the
 * sequences a transition joins, ToggleWatermark switches watermark tracks, and AdjustColor
 * rewrites colour parameters. These calls edit the document in place and the tests inspect the
 * same objects afterwards. For transitions, Document builds a one-track document from a short text
 * and Describe turns the times of its sequences, presets, effects and keyframes back into text, so
 * one string shows whether the nested levels moved together.
 */
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Plans;
using static Tarvo.Tests.Plans.Plans;

namespace Tarvo.Tests.Plans;

public class MoviePlanTransitionAndEditTests
{
    /// <summary>A track of sequences "start-end" with transitions "start-end"; every sequence's effect is keyed at its two ends.</summary>
    private static RenderPipelineEntity Document(string sequences, string transitions)
    {
        // Keyframes sit exactly on the sequence's two ends, so a stretch that moved the window but
        // forgot the animation would be visible in Describe.
        var track = Track(Windows(sequences).Select(w =>
            Seq(w.Start, w.End, null, Effect("38", w.Start, w.End, Param("_Opacity", ParamType.Float, "1", (w.Start, "0"), (w.End, "1"))))).ToArray());
        foreach (var (start, end) in Windows(transitions))
            track.transitionEntities.Add(new TransitionEntity { startTime = start, endTime = end });
        var document = new RenderPipelineEntity();
        document.trackEntities.Add(track);
        return document;
    }

    /// <summary>
    /// An empty text gives no windows, and a hyphen splits the bounds, so times have to be zero or
    /// more.
    /// </summary>
    private static IEnumerable<(float Start, float End)> Windows(string text)
        => text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => w.Split('-').Select(float.Parse).ToArray()).Select(b => (b[0], b[1]));

    private static string Describe(RenderPipelineEntity document)
        => string.Join(" ", document.trackEntities[0].sequenceEntities.Select(s =>
        {
            // Looks at the first effect and its first parameter. Each side reads
            // sequence/preset/effect/keyframe, the first keyframe on the left and the last on the
            // right, so "0/0/0/0-5/5/5/5" means that the four levels agree.
            var effect = s.presetEntities[0].effectEntities[0];
            var keys = effect.effectParamsEntities[0].keyFramesEntities;
            return string.Join("/", new[] { s.startTime, s.presetEntities[0].startTime, effect.startTime, keys[0].time }.Select(NumberPlus.TuString))
                + "-" + string.Join("/", new[] { s.endTime, s.presetEntities[0].endTime, effect.endTime, keys[^1].time }.Select(NumberPlus.TuString));
        }));

    /// <summary>
    /// In the first row the end at 4.5 and the start at 4.5 both lie inside 4-5, so they move to 5
    /// and 4 and the sequences overlap for the transition's whole length. In the third row each
    /// transition catches just one sequence, yet the two caught form a pair.
    /// </summary>
    [Theory]
    // The outgoing sequence reaches the transition's end, the incoming one its start, with presets, effects and end keyframes.
    [InlineData("0-4.5 4.5-10", "4-5", "0/0/0/0-5/5/5/5 4/4/4/4-10/10/10/10")]
    // A sequence that ends exactly at the transition's start is not caught.
    [InlineData("0-4 4-10", "4-5", "0/0/0/0-4/4/4/4 4/4/4/4-10/10/10/10")]
    // Pairs are taken by position, whichever transition caught them.
    [InlineData("0-4.5 6.5-10", "4-5 6-7", "0/0/0/0-5/5/5/5 6/6/6/6-10/10/10/10")]
    // Of two sequences that end inside the transition, only the first is caught.
    [InlineData("0-4.2 4.2-4.6 4.6-10", "4-5", "0/0/0/0-5/5/5/5 4/4/4/4-4.6/4.6/4.6/4.6 4.6/4.6/4.6/4.6-10/10/10/10")]
    public void TransitionsStretchTheSequencesTheyJoin(string sequences, string transitions, string expected)
    {
        var document = Document(sequences, transitions);
        new MoviePlanManager().TranslateTransition(document);
        Assert.Equal(expected, Describe(document));
    }

    [Fact]
    public void AnUnpairedSequenceFailsAndChangesNothing()
    {
        // The first sequence ends inside 4-5, but the next starts at 6 and is not caught, which
        // leaves an odd count.
        var document = Document("0-4.5 6-10", "4-5");
        var e = Assert.IsType<OrvaleException>(Record.Exception(() => new MoviePlanManager().TranslateTransition(document)));
        Assert.Equal((ExceptionCode.TransitionError, "分析转场时发现异常，转场对应的棒棒的数量必须是双数"), (e.ErrorCode, e.Message));
        // The count has to be checked before any time is written, or the first sequence would
        // already have been stretched to 5.
        Assert.Equal("0/0/0/0-4.5/4.5/4.5/4.5 6/6/6/6-10/10/10/10", Describe(document));
    }

    [Fact]
    public void ChainKeyframesFollowTheOuterEffectWhileChainEffectsKeepTheirWindows()
    {
        var document = Document("0-4.5 4.5-10", "4-5");
        var outgoing = document.trackEntities[0].sequenceEntities[0].presetEntities[0].effectEntities[0];
        // The middle keyframe at 2 separates the two possible behaviours: moving the end keyframe
        // leaves it at 2, scaling the whole animation would shift it.
        var chained = Effect("1", 0, 4.5f, Param("_Scale", ParamType.Vector4, "", (0, "(1,1,0,0)"), (2, "(1.1,1.1,0,0)"), (4.5f, "(1.2,1.2,0,0)")));
        outgoing.inputProcessEntities.Add(new InputProcessEntity { paramKey = "_InputMainTex", effectEntities = [chained] });

        new MoviePlanManager().TranslateTransition(document);

        // The last keyframe follows the outer effect from 4.5 to 5, while the chained effect's own
        // window, checked next, stays at 4.5.
        Assert.Equal([0f, 2f, 5f], chained.effectParamsEntities[0].keyFramesEntities.Select(k => k.time));
        Assert.Equal((0f, 4.5f), (chained.startTime, chained.endTime));
    }

    [Fact]
    public void WatermarkTracksAloneSwitchOffAndOn()
    {
        var document = new RenderPipelineEntity();
        // The second track has no layer name and the third differs in its capital letter, so
        // neither may be touched: the name is matched exactly.
        document.trackEntities.AddRange([new TrackEntity { layerName = "watermarks", disabled = true }, new TrackEntity(), new TrackEntity { layerName = "Watermarks" }]);

        // The flag is the new disabled state, so false makes the watermark visible.
        MoviePlanManager.ToggleWatermark(document, false);
        Assert.Equal([false, false, false], document.trackEntities.Select(t => t.disabled));
        MoviePlanManager.ToggleWatermark(document, true);
        Assert.Equal([true, false, false], document.trackEntities.Select(t => t.disabled));
    }

    [Fact]
    public void AColourEditRewritesEveryColouristOfItsUuidInThePlayedDocument()
    {
        EffectEntity Bound(string uuid, float start)
        {
            var effect = Effect("38", start, start + 2);
            var colourist = MoviePlanManager.CreateColoristEty(new PresetEntity { startTime = start, endTime = start + 2 },
                new MovieTarvoParametersEntity { uuid = uuid, vex9_contrast = 0.3 })!;
            // The colourist is put second in the chain, so an edit that looked at the first
            // chained effect alone would miss it.
            effect.inputProcessEntities.Add(new InputProcessEntity { effectEntities = [Effect("92", 0, 0), colourist] });
            return effect;
        }
        // "u1" appears twice with "u2" between them, which shows that the edit does not stop at
        // the first match and leaves other uuids alone.
        var track = Track(Seq(0, 2, null, Bound("u1", 0)), Seq(2, 4, null, Bound("u2", 2)), Seq(4, 6, null, Bound("u1", 4)));
        track.transitionEntities.Add(new TransitionEntity { presetEntities = [new PresetEntity { effectEntities = [Bound("u1", 10)] }] });
        var document = new RenderPipelineEntity { frameSize = new FrameSizeEntity(4, 4) };
        document.trackEntities.Add(track);
        // The pipeline works on this document's own objects, which is why the edits can be read
        // from track below.
        var pipeline = new RenderPipeline(document, "moviePlan");

        MoviePlanManager.AdjustColor(pipeline, new MovieTarvoParametersEntity { uuid = "u1", vex9_exposure = 0.5 });
        // No colourist carries this uuid, so the 0.9 must not turn up in any value.
        MoviePlanManager.AdjustColor(pipeline, new MovieTarvoParametersEntity { uuid = "", vex9_exposure = 0.9 });

        string Values(EffectEntity outer)
        {
            // The first three parameters are exposure, brightness and contrast, in that order, and
            // the start time is added to show that an edit leaves the timing alone.
            var colourist = outer.inputProcessEntities[0].effectEntities[1];
            return colourist.tag + ":" + string.Join(",", colourist.effectParamsEntities.Take(3).Select(p => p.paramValue))
                + "@" + NumberPlus.TuString(colourist.startTime);
        }
        var sequences = track.sequenceEntities.Select(s => Values(s.presetEntities[0].effectEntities[0]));
        // An edit replaces the whole set of values: the old contrast of 0.3 falls to 0 for "u1"
        // because the new message does not set it.
        Assert.Equal(["u1:0.5000,0.0000,0.0000@0", "u2:0.0000,0.0000,0.3000@2", "u1:0.5000,0.0000,0.0000@4"], sequences);
        // Colourists inside transition presets are outside the edit's reach and keep their 0.3,
        // even with the same uuid.
        Assert.Equal("u1:0.0000,0.0000,0.3000@10", Values(track.transitionEntities[0].presetEntities[0].effectEntities[0]));
        // Still one parameter per colour value, so the edit overwrites the list instead of
        // appending to it.
        Assert.Equal(12, track.sequenceEntities[0].presetEntities[0].effectEntities[0].inputProcessEntities[0].effectEntities[1].effectParamsEntities.Count);
    }
}
