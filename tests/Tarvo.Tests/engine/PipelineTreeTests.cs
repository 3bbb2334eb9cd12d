/*
 * Runs small documents through the render pipeline and checks which tracks, sequences, presets,
 * effects and transitions take part in a frame. A test describes a document with the EngineKit
 * helpers, turns it into a pipeline, renders frames by index and then reads the status, the
 * composited colour, the log or the effect lists. Effects appear in a preset's list as the walk
 * reaches them, so that list shows how far a frame got. The documents run at 10 frames a second,
 * so frame 7 stands at 0.7 s. Tests that draw do so inside GpuTest.Run and clear the pipeline
 * before leaving it.
 */
using System.Numerics;
using Tarvo.Bridge;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;
using static Tarvo.Tests.Engine.EngineKit;

namespace Tarvo.Tests.Engine;

public class PipelineTreeTests
{
    private static readonly Vector4 Red = new(1, 0, 0, 1);
    private static readonly Vector4 Green = new(0, 1, 0, 1);
    private static readonly Vector4 Blue = new(0, 0, 1, 1);

    /// <summary>
    /// The default window of 0 to 10 s outlasts the sequences used here, so the enclosing sequence
    /// decides when the fill draws. The colour is passed as text, the form in which parameters hold
    /// their values.
    /// </summary>
    private static EffectEntity Solid(Vector4 c, float start = 0, float end = 10)
        => Fx(Fill, start, end, P("_Color", ParamType.Color, NumberPlus.TuString(c)));

    /// <summary>
    /// Reads the runtime tree, not the document, and takes the first preset of the chosen sequence.
    /// </summary>
    private static Preset PresetOf(RenderPipeline p, int track = 0, int sequence = 0)
        => p.tracks[track].sequences[sequence].presets[0];

    [Fact]
    public void Tree_mirrors_the_document_and_transitions_share_the_tracks_sequences()
    {
        var doc = Doc(10, 2, 2, Track("c", Seq(0, 1), Seq(1, 2)));
        doc.trackEntities[0].transitionEntities.Add(Trans(0.8f, 1.2f));
        var (pipeline, _) = Pipeline(doc);
        var track = Assert.Single(pipeline.tracks);
        Assert.Equal(2, track.sequences.Count);
        // The transition holds the same list instance as its track, not a copy, so both work on
        // the same sequence objects.
        Assert.Same(track.sequences, Assert.Single(track.transitions).sequences);
        // No frame has been rendered yet, and building the tree alone creates no effects.
        Assert.Empty(PresetOf(pipeline).effects);
        Assert.Same(doc, pipeline.RenderSession.renderPipelineEntity);
    }

    [Fact]
    public void Disabled_tracks_are_skipped_and_an_empty_frame_composites_the_input()
    {
        GpuTest.Run(() =>
        {
            var doc = Doc(10, 2, 2, Track("c", Seq(0, 1, Solid(Red))));
            // Set before the pipeline is built, so the red fill must have no part in the frame.
            doc.trackEntities[0].disabled = true;
            var (pipeline, _) = Pipeline(doc);
            Assert.Equal(RenderStatus.Unrendered, RenderFrame(pipeline, 0));
            var textures = pipeline.RenderSession.textureManager;
            Assert.Null(textures.GetRetainTex());
            // Painted after the frame. With no retained layer, GetFinal has to take what stands in
            // the input texture, so blue comes back.
            Paint(textures.GetInputTex(), Blue);
            AllNear(Blue, pipeline.GetFinal());
            pipeline.Clear_PipelineLife();
        });
    }

    [Fact]
    public void Later_tracks_start_on_a_cleared_input_and_layer_over_the_ones_below()
    {
        GpuTest.Run(() =>
        {
            // The top track tints its (cleared) input: it adds nothing over the red below.
            var doc = Doc(10, 2, 2,
                Track("c0", Seq(0, 1, Solid(Red))),
                Track("c1", Seq(0, 1, Fx(Tint, 0, 1, P("_Tint", ParamType.Color, "(1,1,1,1)")))));
            // White leaves the tinted input as it is: transparent black goes in and comes out, and
            // laying that over the retained red keeps red.
            var (pipeline, _) = Pipeline(doc);
            Assert.Equal(RenderStatus.Rendered, RenderFrame(pipeline, 0));
            AllNear(Red, pipeline.GetFinal());
            pipeline.Clear_PipelineLife();
        });
    }

    [Fact]
    public void A_transition_draws_only_its_tracks_transition_and_one_active_sequence_fills_A_and_B()
    {
        GpuTest.Run(() =>
        {
            // At 10 frames a second the red sequence covers frames 0 to 9 and the green one frames
            // 10 to 19.
            var doc = Doc(10, 2, 2, Track("c", Seq(0, 1, Solid(Red)), Seq(1, 2, Solid(Green))));
            // The transition covers frames 5 to 14. Its effect reads the cached pictures A and B
            // and mixes them half and half.
            doc.trackEntities[0].transitionEntities.Add(Trans(0.5f, 1.5f,
                Fx(Mix, 0.5f, 1.5f, P("_A", ParamType.CacheInput, "A"), P("_B", ParamType.CacheInput, "B"), P("_T", ParamType.Float, "0.5"))));
            var (pipeline, host) = Pipeline(doc);

            // Frame 7 lies inside the transition, but the green sequence starts at frame 10, so
            // red is the one active sequence. It fills both A and B, and mixing red with red gives
            // red at whatever weight.
            Assert.Equal(RenderStatus.Rendered, RenderFrame(pipeline, 7));
            var pool = host.TextureCachePool.FrameLife;
            AllNear(Red, pool.GetCacheTexture("A"));
            AllNear(Red, pool.GetCacheTexture("B"));
            AllNear(Red, pipeline.GetFinal());
            // Drops the layer retained by frame 7, so the green read below comes from frame 15
            // alone.
            pipeline.EmptyRetainTex();

            // Outside the transition the sequences draw by themselves.
            Assert.Equal(RenderStatus.Rendered, RenderFrame(pipeline, 15));
            // The end of a window is exclusive: frame 15 is 1.5 s, where the transition ends, so
            // it no longer takes part and green draws directly.
            AllNear(Green, pipeline.GetFinal());
            pipeline.Clear_PipelineLife();
        });
    }

    [Fact]
    public void A_transition_without_an_active_sequence_logs_and_lets_nothing_draw()
    {
        GpuTest.Run(() =>
        {
            // The sequence ends at frame 10, just where the transition begins, so frame 12 has a
            // transition but no sequence to feed it.
            var doc = Doc(10, 2, 2, Track("c", Seq(0, 1, Solid(Red))));
            doc.trackEntities[0].transitionEntities.Add(Trans(1, 2, Fx(Fill, 1, 2, P("_Color", ParamType.Color, "(0,0,1,1)"))));
            var (pipeline, _) = Pipeline(doc);
            using var log = Log.Capture();
            // The missing sequences are reported in the error log, while the frame itself returns
            // Unrendered instead of an error status. The transition's own blue fill does not draw
            // either.
            Assert.Equal(RenderStatus.Unrendered, RenderFrame(pipeline, 12));
            Assert.Contains("没有找到前后AB 2个Sequence", log.Messages(LogLevel.Error));
            pipeline.Clear_PipelineLife();
        });
    }

    [Fact]
    public void A_transition_whose_second_sequence_fails_still_runs_its_presets()
    {
        GpuTest.Run(() =>
        {
            // Both sequences are active at frame 5. The first draws red and the second returns an
            // error.
            var doc = Doc(10, 2, 2, Track("c", Seq(0, 2, Solid(Red)), Seq(0, 2, Fx(Fail, 0, 2))));
            doc.trackEntities[0].transitionEntities.Add(Trans(0, 2, Solid(Blue, 0, 2)));
            var (pipeline, _) = Pipeline(doc);
            // The transition's blue fill draws after the failed sequence, and its success decides
            // the status of the frame.
            Assert.Equal(RenderStatus.Rendered, RenderFrame(pipeline, 5));
            AllNear(Blue, pipeline.GetFinal());

            // Without a preset that draws, the error goes up and ends the frame before the release pass.
            doc.trackEntities[0].transitionEntities[0].presetEntities.Clear();
            var (failing, host) = Pipeline(doc);
            host.Configure(c => c with { enableReleaseObsoleteResources = 1 });
            // With the presets gone nothing draws after the failure, so the second sequence's
            // error becomes the result of the frame.
            Assert.Equal(RenderStatus.RenderingError, RenderFrame(failing, 5));
            pipeline.Clear_PipelineLife();
            failing.Clear_PipelineLife();
        });
    }

    [Fact]
    public void A_rendering_error_ends_the_frame_at_once()
    {
        GpuTest.Run(() =>
        {
            // The failing effect comes first, with a probe behind it in the same preset and
            // another in a later track. Neither probe may be reached.
            var doc = Doc(10, 2, 2,
                Track("c0", Seq(0, 1, Fx(Fail, 0, 1), Fx(Probe, 0, 1))),
                Track("c1", Seq(0, 1, Fx(Probe, 0, 1))));
            var (pipeline, _) = Pipeline(doc);
            Assert.Equal(RenderStatus.RenderingError, RenderFrame(pipeline, 0));
            // One entry means that the failing effect was created and the walk stopped before
            // making the probe at position 1.
            Assert.Single(PresetOf(pipeline).effects);
            Assert.Empty(PresetOf(pipeline, track: 1).effects);
            pipeline.Clear_PipelineLife();
        });
    }

    [Fact]
    public void Effects_are_made_per_position_when_their_entity_first_becomes_active()
    {
        GpuTest.Run(() =>
        {
            // The first effect starts at frame 10 and the second at frame 0, so they become active
            // in the reverse of their list order.
            var doc = Doc(10, 2, 2, Track("c", Seq(0, 2, Fx(Probe, 1, 2), Fx(Probe, 0, 2))));
            var (pipeline, _) = Pipeline(doc);
            var preset = PresetOf(pipeline);

            RenderFrame(pipeline, 0);
            // The inactive effect keeps its place as null, so positions in the effect list match
            // those in the document.
            Assert.Null(preset.effects[0]);
            var second = Assert.IsType<Effect_9105_probe>(preset.effects[1]);
            // The index is the position in the document, 1 here, although this is the first effect
            // to be created.
            Assert.Equal(1, second.effectIndex);
            Assert.Equal(1, second.Calculated);
            Assert.Same(doc.trackEntities[0].sequenceEntities[0].presetEntities[0].effectEntities[1], second.effectEntity);

            // At frame 10 the empty place is filled, while the effect already standing at position
            // 1 is kept and not made anew.
            RenderFrame(pipeline, 10);
            Assert.Equal(0, Assert.IsType<Effect_9105_probe>(preset.effects[0]).effectIndex);
            Assert.Same(second, preset.effects[1]);
            pipeline.Clear_PipelineLife();
        });
    }

    [Fact]
    public void An_unknown_effect_fails_the_frame_and_id_43_is_rewritten_to_33()
    {
        GpuTest.Run(() =>
        {
            var (unknown, _) = Pipeline(Doc(10, 2, 2, Track("c", Seq(0, 1, Fx("98765", 0, 1)))));
            // An unknown effect surfaces as an exception that leaves RenderFrame, not as a
            // RenderStatus.
            Assert.Equal("没有找到效果 98765", Assert.Throws<Exception>(() => RenderFrame(unknown, 0)).Message);

            // Effect 33 draws with a shader of the default package.
            Register();
            // The shader package is looked up beside the test binaries, so it has to be present in
            // the output directory.
            EffectFactory.RegisterAssetShaderBundlePath(Path.Combine(AppContext.BaseDirectory, Tarvo.Shaders.ShaderSet.DefaultPackage));
            // The first entity starts at 5 s, after the sequence has ended, so it is inactive at
            // frame 0 and the drawing effect is found at position 1.
            var doc = Doc(10, 2, 2, Track("c", Seq(0, 1, Fx("43", 5, 6), Fx("43", 0, 1))));
            var (pipeline, _) = Pipeline(doc);
            Assert.Equal(RenderStatus.Rendered, RenderFrame(pipeline, 0));
            Assert.Equal("effect_33_lut64", pipeline.tracks[0].sequences[0].presets[0].effects[1]!.Name);
            // Every walked entity is rewritten, active or not.
            Assert.All(doc.trackEntities[0].sequenceEntities[0].presetEntities[0].effectEntities, e => Assert.Equal("33", e.effectName));
            pipeline.Clear_PipelineLife();
        });
    }

    [Fact]
    public void Ended_sequences_release_their_effects_once_when_the_configuration_asks()
    {
        GpuTest.Run(() =>
        {
            // Three seconds make frames 0 to 29, so 29 is the last active frame and 30 the first
            // on which the sequence counts as ended.
            var doc = Doc(10, 2, 2, Track("c", Seq(0, 3, Fx(Probe, 0, 3))));
            var (pipeline, host) = Pipeline(doc);
            var preset = PresetOf(pipeline);

            RenderFrame(pipeline, 29);
            var first = Assert.IsType<Effect_9105_probe>(Assert.Single(preset.effects));
            RenderFrame(pipeline, 30);
            Assert.Equal(0, first.Released);     // the flag is off

            host.Configure(c => c with { enableReleaseObsoleteResources = 1 });
            RenderFrame(pipeline, 30, keyframeModel: true);
            Assert.Equal(0, first.Released);     // never in keyframe model
            // The flag is on and this is a normal frame past the end, so the release runs: the
            // effect loses its material and leaves the preset's list.
            RenderFrame(pipeline, 30);
            Assert.Equal(1, first.Released);
            Assert.Null(first.material);
            Assert.Empty(preset.effects);

            // Jumping back draws with new effects, which this pipeline never releases again.
            RenderFrame(pipeline, 5);
            var again = Assert.IsType<Effect_9105_probe>(Assert.Single(preset.effects));
            RenderFrame(pipeline, 31);
            // The sequence still carries its released mark from frame 30, so passing its end a
            // second time does not release the new effect.
            Assert.Equal(0, again.Released);
            Assert.True(pipeline.tracks[0].sequences[0].isReleaseObsoleteResources);
            pipeline.Clear_PipelineLife();
        });
    }

    /// <summary>
    /// The last two columns differ on halves. AITimeToIndex turns 62.5 into 62 and 3.5 into 4, as
    /// rounding to the even neighbour does, while TimeToIndex drops the fraction and turns 3.5 into
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(25f, 2.5f, 62, 62)]
    [InlineData(30f, 2.5f, 75, 75)]
    [InlineData(25f, 0.1f, 2, 2)]
    [InlineData(10f, 0.35f, 4, 3)]
    public void Time_and_index_conversions(float fps, float time, int aiIndex, int index)
    {
        var pipeline = new RenderPipeline(new RenderPipelineEntity { fps = fps, frameSize = new FrameSizeEntity(1, 1) }, "moviePlan");
        Assert.Equal(aiIndex, pipeline.AITimeToIndex(time));
        Assert.Equal(index, pipeline.TimeToIndex(time));
    }

    [Fact]
    public void Index_to_time_is_single_precision_and_huge_times_overflow()
    {
        var at25 = new RenderPipeline(new RenderPipelineEntity { fps = 25, frameSize = new FrameSizeEntity(1, 1) }, "moviePlan");
        var at30 = new RenderPipeline(new RenderPipelineEntity { fps = 30, frameSize = new FrameSizeEntity(1, 1) }, "moviePlan");
        Assert.Equal(2.0f, at25.IndexToTime(50));
        // Dividing 75 by 30 would give exactly 2.5. The expected value is what 75 times the
        // single-precision 1/30 gives, one float step higher.
        Assert.Equal(2.5000002f, at30.IndexToTime(75));
        // 1e9 s at 30 frames a second is 3e10, beyond the range of an int. The conversion throws
        // instead of returning a wrapped index.
        Assert.Throws<OverflowException>(() => at30.AITimeToIndex(1e9f));
    }

    [Fact]
    public void Frame_info_lookups_log_what_is_missing()
    {
        var session = new RenderSession(new RenderPipelineEntity { frameSize = new FrameSizeEntity(1, 1) });
        using var log = Log.Capture();
        // A missing record yields null and an information message, not an exception.
        Assert.Null(session.GetFrameInfos(3, null));
        Assert.Null(session.GetFrameInfo(3, "k", null));
        Assert.Contains("没有找到这个 frameInfo index=3, key=k", log.Messages(LogLevel.Info));
    }

    [Fact]
    public void A_pipeline_life_clear_drops_the_shared_caches_the_ring_and_the_records()
    {
        GpuTest.Run(() =>
        {
            var (pipeline, host) = Pipeline(Doc(10, 2, 2, Track("c", Seq(0, 1, Solid(Red)))));
            RenderFrame(pipeline, 0);
            // Copied into a separate list, so the textures can still be checked whatever the clear
            // does to the manager's own list.
            var ring = pipeline.RenderSession.textureManager.RenderTexs.ToList();
            var frameLife = host.TextureCachePool.FrameLife.GetOrCreateCacheTexture("scratch", 2, 2)!;
            // The records and the curve cache are filled by hand, so that finding them null or
            // empty afterwards shows the clear at work.
            pipeline.RenderSession.urlsKeyframeInfos = new KeyframeInfos();
            pipeline.RenderSession.dicKeyframeInfos = new();
            pipeline.RenderSession.bezier.DrawBezierCurves([Vector2.Zero, Vector2.One], 0.5f);

            pipeline.Clear_PipelineLife();
            Assert.All(ring, t => Assert.True(t.IsDestroyed));
            // The texture belongs to the host's frame-life pool, yet clearing the pipeline life
            // destroys it too.
            Assert.True(frameLife.IsDestroyed);
            Assert.Null(pipeline.RenderSession.urlsKeyframeInfos);
            Assert.Null(pipeline.RenderSession.dicKeyframeInfos);
            Assert.Empty(pipeline.RenderSession.bezier._bezierCache);
        });
    }
}
