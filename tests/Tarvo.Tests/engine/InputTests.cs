/*
 * Tests how an effect's texture parameters reach its material: host sources, portrait mattes,
 * pre-process chains, cached textures, the retained composite and movie plan textures. Each test
 * builds a small document with the EngineKit helpers and runs it through a pipeline inside
 * GpuTest.Run. Drawing a host input takes two passes over the same frame: RenderFrame with
 * keyframeModel true records the source times wanted, DeliverSources supplies those textures, and
 * a plain RenderFrame then draws. Tests that check just times, sizes or log lines stop after the
 * first pass. The documents run at 10 fps, so frame 5 is 0.5 s.
 */
using System.Numerics;
using Tarvo.Bridge;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;
using static Tarvo.Tests.Engine.EngineKit;

namespace Tarvo.Tests.Engine;

public class InputTests
{
    /// <summary>
    /// Has unequal channels, so a swapped channel or a wrong tint shows up in the pixel checks.
    /// </summary>
    private static readonly Vector4 Orange = new(1, 0.5f, 0, 1);

    /// <summary>
    /// Looks in the first sequence and first preset of the track, so an effect under test has to be
    /// placed there.
    /// </summary>
    private static Effect EffectAt(RenderPipeline pipeline, int track = 0, int position = 0)
        => pipeline.tracks[track].sequences[0].presets[0].effects[position]!;

    /// <summary>
    /// Infos are keyed by source and then by time, so the key of the inner entry is the source time
    /// asked for. A second time recorded for the same source makes Assert.Single fail.
    /// </summary>
    private static float RecordedTime(RenderPipeline pipeline, int n, string key)
        => Assert.Single(pipeline.RenderSession.GetFrameInfos(n, pipeline.RenderSession.dicKeyframeInfos)![key]).Key;

    /// <summary>
    /// Frame 40 is 4 s, which is 3 s into an effect running from 1 s to 5 s. A 2 s source is
    /// shorter than the 4 s window and gives 3 / 4 * 2 = 1.5; an 8 s source gives 3 unscaled.
    /// </summary>
    [Theory]
    [InlineData(2f, 1.5f)]     // a short source is stretched over the effect
    [InlineData(8f, 3f)]       // a long one plays at its own speed
    [InlineData(0f, 0f)]       // no length: always its start
    public void The_source_time_follows_the_effect_window(float totalTime, float expected)
    {
        GpuTest.Run(() =>
        {
            var host = new EngineHost();
            host.Source("v.mp4", null, 2, 2, totalTime);
            var (pipeline, _) = Pipeline(Doc(10, 2, 2, Track("c", Seq(0, 6, Fx(Source, 1, 5, P("_SrcTex", ParamType.InputTexture, "v.mp4"))))), host);
            RenderFrame(pipeline, 40, keyframeModel: true);
            Assert.Equal(expected, RecordedTime(pipeline, 40, "v.mp4"), 5);
            // Recording one frame asks the host for the size once, and the request carries the
            // plan's index and tag beside the url.
            Assert.Equal(PlatformStructType.BasicTextureSize, Assert.Single(host.SizeRequests).type);
            Assert.Equal((3, "plan-3", "v.mp4"), (host.SizeRequests[0].moviePlanIndex, host.SizeRequests[0].moviePlanTag, host.SizeRequests[0].url));
        });
    }

    /// <summary>
    /// A keyframe on a texture parameter holds a source time in seconds and replaces the time
    /// derived from the window. At frame 30 the window would give 3 / 6 * 2 = 1, yet 1.25 is
    /// recorded.
    /// </summary>
    [Fact]
    public void Keyframes_of_a_host_input_remap_its_time_within_the_sources_length()
    {
        GpuTest.Run(() =>
        {
            var host = new EngineHost();
            host.Source("v.mp4", null, 2, 2, 2f);
            var param = P("_SrcTex", ParamType.InputTexture, "v.mp4", (0, "1.25"));
            var (pipeline, _) = Pipeline(Doc(10, 2, 2, Track("c", Seq(0, 6, Fx(Source, 0, 6, param)))), host);
            RenderFrame(pipeline, 30, keyframeModel: true);
            Assert.Equal(1.25f, RecordedTime(pipeline, 30, "v.mp4"));

            // The pipeline reads this same entity again on the next frame, so the edit needs no
            // rebuild. 5 lies past the end of the 2 s source, so the time is held at 2 and a
            // warning is logged.
            param.keyFramesEntities[0].value = "5";
            using var log = Log.Capture();
            RenderFrame(pipeline, 31, keyframeModel: true);
            Assert.Equal(2f, RecordedTime(pipeline, 31, "v.mp4"));
            Assert.Contains("🐔🐔 保护 v.mp4  cTime(5) > sizeEty.totalTime(2)", log.Messages(LogLevel.Warning));
        });
    }

    /// <summary>
    /// The texture names end in width, height and a number that counts the inputs within one
    /// effect. Both sources are 3 x 2, so the number alone keeps them apart. A GlobalRes parameter
    /// takes the same route as an InputTexture.
    /// </summary>
    [Fact]
    public void Host_inputs_bind_numbered_scratch_textures_through_the_pre_input_blit()
    {
        GpuTest.Run(() =>
        {
            var host = new EngineHost();
            host.Source("a.mp4", null, 3, 2, 5f);
            host.Source("b.mp4", null, 3, 2, 5f);
            var first = Fx(Probe, 0, 2, P("_SrcA", ParamType.InputTexture, "a.mp4"), P("_SrcB", ParamType.GlobalRes, "b.mp4"));
            var second = Fx(Probe, 0, 2, P("_SrcC", ParamType.InputTexture, "b.mp4"));
            var (pipeline, _) = Pipeline(Doc(10, 4, 4, Track("c", Seq(0, 2, first, second))), host);
            RenderFrame(pipeline, 5, keyframeModel: true);
            // Has to come between the two passes: it fills the requests that the first one
            // recorded, and the second one looks them up.
            DeliverSources(pipeline, host, 5, (key, _) => key == "a.mp4" ? Orange : new Vector4(0, 0, 1, 1));
            RenderFrame(pipeline, 5);

            var frameLife = host.TextureCachePool.FrameLife;
            var one = frameLife.GetCacheTexture("SITex_3_2_1")!;
            var two = frameLife.GetCacheTexture("SITex_3_2_2")!;
            Assert.Same(one, EffectAt(pipeline).GetMaterial()!.GetTexture("_SrcA"));
            Assert.Same(two, EffectAt(pipeline).GetMaterial()!.GetTexture("_SrcB"));
            // The next effect rebinds number 1 for its own first input.
            Assert.Same(one, EffectAt(pipeline, position: 1).GetMaterial()!.GetTexture("_SrcC"));
            // Both are blue after the frame. Number 1 held orange for the first effect until the
            // second put b.mp4 into it, so a scratch texture read afterwards shows its last user.
            AllNear(new Vector4(0, 0, 1, 1), (RenderTexture)one);
            AllNear(new Vector4(0, 0, 1, 1), (RenderTexture)two);
            pipeline.Clear_PipelineLife();
        });
    }

    /// <summary>
    /// Frame 5 is recorded as 0.5 s. With the start moved to -3 the window would give 3.5 s, for
    /// which no texture was delivered, so the orange result shows that the recorded time was used.
    /// </summary>
    [Fact]
    public void A_single_recorded_frame_is_bound_without_computing_its_time_again()
    {
        GpuTest.Run(() =>
        {
            var host = new EngineHost();
            host.Source("a.mp4", null, 2, 2, 9f);
            var effect = Fx(Source, 0, 2, P("_SrcTex", ParamType.InputTexture, "a.mp4"));
            var (pipeline, _) = Pipeline(Doc(10, 2, 2, Track("c", Seq(0, 2, effect))), host);
            RenderFrame(pipeline, 5, keyframeModel: true);
            DeliverSources(pipeline, host, 5, (_, _) => Orange);
            effect.startTime = -3;               // a time computed now would no longer match the record
            Assert.Equal(RenderStatus.Rendered, RenderFrame(pipeline, 5));
            AllNear(Orange, pipeline.GetFinal());
            pipeline.Clear_PipelineLife();
        });
    }

    /// <summary>
    /// Covers two different failures: a draw with no recording pass finds no frame info, and a draw
    /// with a record but no delivered texture finds no picture. The exception types differ, and
    /// Assert.Throws accepts just the exact type.
    /// </summary>
    [Fact]
    public void Missing_records_and_missing_host_frames_fail_the_draw()
    {
        GpuTest.Run(() =>
        {
            var host = new EngineHost();
            host.Source("a.mp4", null, 2, 2, 9f);
            var (pipeline, _) = Pipeline(Doc(10, 2, 2, Track("c", Seq(0, 2, Fx(Source, 0, 2, P("_SrcTex", ParamType.InputTexture, "a.mp4"))))), host);
            var e = Assert.Throws<Exception>(() => RenderFrame(pipeline, 4));
            Assert.Equal("frameInfoRS 没找到, readyFrameIndex=4; param.paramKey = _SrcTex; param.paramValue = a.mp4", e.Message);

            RenderFrame(pipeline, 4, keyframeModel: true);
            host.TextureCachePool.BeginOneFrame();
            // DeliverSources is left out, so the lookup of a.mp4 at 4 / 10 = 0.4 s comes up empty.
            var missing = Assert.Throws<OrvaleException>(() => RenderFrame(pipeline, 4));
            Assert.Equal(ExceptionCode.TextureNotFound, missing.ErrorCode);
            Assert.Equal("在前面没有创建这个纹理，这里就想直接想用，不得行 key=a.mp4 frameTime=0.4", missing.Message);
            pipeline.Clear_PipelineLife();
        });
    }

    /// <summary>
    /// An empty value and a cancelled session both end in a warning instead of an exception. The
    /// host is then never asked for a size, and the matting map stays null rather than empty.
    /// </summary>
    [Fact]
    public void Empty_values_and_cancelled_sessions_only_warn()
    {
        GpuTest.Run(() =>
        {
            var host = new EngineHost();
            host.Source("a.mp4", null, 2, 2, 9f);
            var (pipeline, _) = Pipeline(Doc(10, 2, 2, Track("c", Seq(0, 2, Fx(Probe, 0, 2,
                P("_SrcTex", ParamType.InputTexture, ""), P("_Mask", ParamType.PortraitMatting, "a.mp4"))))), host);
            using var log = Log.Capture();
            // Must be set before the recording pass, because that is the pass that would request
            // the matte.
            pipeline.RenderSession.isRenderCancel = true;
            RenderFrame(pipeline, 2, keyframeModel: true);
            Assert.Contains("SetupInputTexture 参数值为空_SrcTex; effectName = effect_9105_probe; paramType = InputTexture; frameIndex = 2",
                log.Messages(LogLevel.Warning));
            Assert.Contains("SetupPortraitMatting 当次渲染已经中断", log.Messages(LogLevel.Warning));
            Assert.Empty(host.SizeRequests);
            Assert.Null(pipeline.RenderSession.dicKeyframeInfos_PortraitMatting);
        });
    }

    /// <summary>
    /// The value packs url and tag into one string with U+00A9 between them, and the record holds
    /// them as two fields. Mattes are recorded in maps of their own, so dicKeyframeInfos stays null
    /// in a frame without ordinary inputs.
    /// </summary>
    [Fact]
    public void Portrait_mattes_use_their_own_message_maps_and_cache_keys()
    {
        GpuTest.Run(() =>
        {
            var host = new EngineHost();
            host.Source("a.mp4", "t", 2, 2, 9f);
            var (pipeline, _) = Pipeline(Doc(10, 2, 2, Track("c", Seq(0, 2, Fx(Source, 0, 2,
                P("_SrcTex", ParamType.PortraitMatting, "a.mp4\u00A9t"))))), host);
            RenderFrame(pipeline, 3, keyframeModel: true);
            Assert.Equal(PlatformStructType.ParameterPortraitMattingTextureSize, Assert.Single(host.SizeRequests).type);
            Assert.Null(pipeline.RenderSession.dicKeyframeInfos);
            Assert.Equal(("a.mp4", "t"), (pipeline.RenderSession.urlsKeyframeInfos_PortraitMatting!.infos![0].url,
                pipeline.RenderSession.urlsKeyframeInfos_PortraitMatting.infos[0].tag));

            // The flag selects the matting records; the ordinary map is null here and has no
            // request to fill.
            DeliverSources(pipeline, host, 3, (_, _) => Orange, portraitMatting: true);
            Assert.Equal(RenderStatus.Rendered, RenderFrame(pipeline, 3));
            AllNear(Orange, pipeline.GetFinal());
            pipeline.Clear_PipelineLife();
        });
    }

    /// <summary>
    /// The source is 3 x 2. A rotation of 90 swaps it to 2 x 3. The resizable url takes the
    /// document's 5 x 4, and its rotation of 270 does not swap that to 4 x 5.
    /// </summary>
    [Theory]
    [InlineData("clip.mp4", 0, 3, 2)]
    [InlineData("clip.mp4", 90, 2, 3)]
    [InlineData("clip_resizable.mp4", 270, 5, 4)]
    public void Bound_sizes_follow_the_source_its_rotation_or_the_frame_when_resizable(string url, int rotation, int w, int h)
    {
        GpuTest.Run(() =>
        {
            var host = new EngineHost();
            host.Source(url, null, 3, 2, 9f, rotation);
            var (pipeline, _) = Pipeline(Doc(10, 5, 4, Track("c", Seq(0, 2, Fx(Source, 0, 2, P("_SrcTex", ParamType.InputTexture, url))))), host);
            RenderFrame(pipeline, 1, keyframeModel: true);
            var info = Assert.Single(pipeline.RenderSession.GetFrameInfos(1, pipeline.RenderSession.dicKeyframeInfos)![url]).Value;
            Assert.Equal(new FrameSizeEntity(w, h), info.textureSize);
        });
    }

    /// <summary>
    /// Orange (1, 0.5, 0) tinted by (0.5, 1, 1) gives (0.5, 0.5, 0), Keep leaves it alone, and the
    /// tint (1, 0.5, 1) gives (0.5, 0.25, 0). The main effect then draws from the chain's texture.
    /// </summary>
    [Fact]
    public void A_pre_process_chain_runs_on_a_copy_of_the_bound_source()
    {
        GpuTest.Run(() =>
        {
            var host = new EngineHost();
            host.Source("a.mp4", null, 2, 2, 9f);
            var effect = Fx(Source, 0, 2, P("_SrcTex", ParamType.InputTexture, "a.mp4"));
            // The key ties the chain to the parameter it processes, and the effects made for it
            // are found under the same key.
            var chain = new InputProcessEntity { paramKey = "_SrcTex" };
            chain.effectEntities.Add(Fx(Tint, 0, 2, P("_Tint", ParamType.Color, "(0.5,1,1,1)")));
            chain.effectEntities.Add(Fx(Keep, 0, 2));
            chain.effectEntities.Add(Fx(Tint, 0, 2, P("_Tint", ParamType.Color, "(1,0.5,1,1)")));
            effect.inputProcessEntities.Add(chain);
            var (pipeline, _) = Pipeline(Doc(10, 2, 2, Track("c", Seq(0, 2, effect))), host);

            RenderFrame(pipeline, 1, keyframeModel: true);
            DeliverSources(pipeline, host, 1, (_, _) => Orange);
            RenderFrame(pipeline, 1);
            var bound = EffectAt(pipeline).GetMaterial()!.GetTexture("_SrcTex");
            Assert.Same(host.TextureCachePool.FrameLife.GetCacheTexture("inputProcess_in_2_2_1"), bound);
            AllNear(new Vector4(0.5f, 0.25f, 0, 1), pipeline.GetFinal());
            var made = EffectAt(pipeline).inputProcessEffects["_SrcTex"];
            Assert.Equal(3, made.Count);
            // These effects belong to the chain and not to the preset's list, so they carry -1
            // instead of a position.
            Assert.All(made, e => Assert.Equal(-1, e.effectIndex));

            // A chain that became shorter than the effects made for it fails instead of reading past it.
            chain.effectEntities.RemoveAt(2);
            pipeline.EmptyRetainTex();
            // Frame 2 needs its own record and delivery; without them the draw would fail on the
            // missing input before the chain's length mattered.
            RenderFrame(pipeline, 2, keyframeModel: true);
            DeliverSources(pipeline, host, 2, (_, _) => Orange);
            Assert.Throws<Exception>(() => RenderFrame(pipeline, 2));
            pipeline.Clear_PipelineLife();
        });
    }

    /// <summary>
    /// The lower track draws first: its fill is red and is saved as "kept", which the top track
    /// then binds. None of these parameter types needs a recording pass, so a single RenderFrame is
    /// enough.
    /// </summary>
    [Fact]
    public void Retain_main_input_cache_and_movie_plan_inputs_bind_what_they_name()
    {
        GpuTest.Run(() =>
        {
            var other = new RenderTexture(2, 2);
            Paint(other, new Vector4(0, 0, 1, 1));
            var host = new EngineHost();
            host.MoviePlanTextures[1] = other;

            var top = Fx(Probe, 0, 1,
                P("_Retained", ParamType.RetainInput, ""),
                P("_Main", ParamType.MainInputTexture, ""),
                P("_Saved", ParamType.CacheInput, "kept"),
                P("_Nothing", ParamType.CacheInput, "absent"),
                P("_Movie", ParamType.MoviePlanInput, "1"),
                P("_NoMovie", ParamType.MoviePlanInput, "2"));
            var bottom = Fx(Fill, 0, 1, P("_Color", ParamType.Color, "(1,0,0,1)"));
            // Runs after the effect has drawn. Under the key _InputTex the result is stored by the
            // name in the value; under _Other nothing is stored.
            bottom.afterDoRenderEffectParamsEntities.Add(P("_InputTex", ParamType.CacheSave, "kept"));
            bottom.afterDoRenderEffectParamsEntities.Add(P("_Other", ParamType.CacheSave, "ignored"));
            var (pipeline, _) = Pipeline(Doc(10, 2, 2, Track("c0", Seq(0, 1, bottom)), Track("c1", Seq(0, 1, top))), host);

            using var log = Log.Capture();
            RenderFrame(pipeline, 0);
            var frameLife = host.TextureCachePool.FrameLife;
            var kept = frameLife.GetCacheTexture("kept");
            AllNear(new Vector4(1, 0, 0, 1), kept);
            Assert.Null(frameLife.GetCacheTexture("ignored"));

            var material = EffectAt(pipeline, track: 1).GetMaterial()!;
            // The composite of the tracks below, as it stood when the top effect drew.
            var retained = (RenderTexture)material.GetTexture("_Retained")!;
            AllNear(new Vector4(1, 0, 0, 1), retained);
            // The top layer has been retained too by now, which moved the current composite to
            // another texture, while the material still refers to the one it drew with.
            Assert.NotSame(pipeline.RenderSession.textureManager.GetRetainTex(), retained);
            Assert.Same(kept, material.GetTexture("_Saved"));
            Assert.Same(other, material.GetTexture("_Movie"));
            // A plan without a texture binds null. A missing cache entry logs an error, and the
            // frame goes on in both cases.
            Assert.Null(material.GetTexture("_NoMovie"));
            Assert.Contains("Cache not found _Nothing-CacheInput-absent, effectName = effect_9105_probe, startTime = 0, endTime = 1",
                log.Messages(LogLevel.Error));
            // The top track's input was cleared before it drew: that is what "_Main" was bound to.
            Assert.NotNull(material.GetTexture("_Main"));
            pipeline.Clear_PipelineLife();
            // The test made this texture and lent it to the host, so it destroys it itself, after
            // the pipeline has been cleared.
            other.Destroy();
        });
    }

    /// <summary>
    /// Binding _MainTex replaces the track's own cleared input. The white tint changes nothing, so
    /// the final frame is the cached picture itself.
    /// </summary>
    [Fact]
    public void A_cache_input_bound_to_the_main_texture_becomes_the_effects_input()
    {
        GpuTest.Run(() =>
        {
            var host = new EngineHost();
            var (pipeline, _) = Pipeline(Doc(10, 2, 2, Track("c", Seq(0, 1,
                Fx(Tint, 0, 1, P("_MainTex", ParamType.CacheInput, "scratch"), P("_Tint", ParamType.Color, "(1,1,1,1)"))))), host);
            // Has to exist before the draw, because a cache input looks its name up and does not
            // create the entry.
            Paint(host.TextureCachePool.FrameLife.GetOrCreateCacheTexture("scratch", 2, 2), Orange);
            RenderFrame(pipeline, 0);
            AllNear(Orange, pipeline.GetFinal());
            pipeline.Clear_PipelineLife();
        });
    }
}
