/*
 * Drives the export and preprocess controllers through small plans and compares the messages the
 * host hears, step by step, with fixed code sequences. ControllerRun invokes a start command, Take
 * reads what the start sent, and Step or Steps then run the per-frame entry. The first step only
 * requests frame 0, so a frame is drawn one step after its request. Take empties the timeline,
 * which lets the next comparison begin clean. A second class checks the JSON files that a start
 * leaves behind when saving is on.
 */
using Tarvo.Bridge;
using Tarvo.Controllers;
using Tarvo.Hosts;
using Tarvo.Runtime;
using static Tarvo.Tests.Controllers.ControllerPlans;

namespace Tarvo.Tests.Controllers;

[Collection(ControllerGlobals.Name)]
public class ExportControllerTests
{
    // What the host hears from a 3-frame plan whose one effect shows one host clip: the first step
    // only requests frame 0 (a dry walk sizes the clip: 907), then every step draws the ready frame
    // (binding the clip: 907) and requests the next (walk 907, then 908), and hands it over (909);
    // the step past the last frame completes (910). "E" is the render event (with the component type),
    // last in every step.
    private static readonly string[] LoopWithoutAnalysis =
    [
        "912 907 908 E",
        "912 907 907 908 909 E",
        "912 907 907 908 909 E",
        "912 907 909 E",
        "912 910 E",
        "",
    ];

    // With the analysis pass every frame's sources are recorded before the loop, so no walk is needed.
    private static readonly string[] LoopWithAnalysis =
    [
        "912 908 E",
        "912 907 908 909 E",
        "912 907 908 909 E",
        "912 907 909 E",
        "912 910 E",
        "",
    ];

    /// <summary>
    /// The same loop is expected of both controllers. They differ in the component type, which is
    /// both a field on each request and the number of the render event.
    /// </summary>
    [Theory]
    [InlineData("export", 0)]
    [InlineData("export", 1)]
    [InlineData("preprocess", 0)]
    [InlineData("preprocess", 1)]
    public void A_three_frame_plan_sends_the_exact_message_sequence_and_the_frames_of_its_clip(string mode, int analysis)
    {
        GpuTest.Run(() =>
        {
            using var run = new ControllerRun();
            // This replaces the configuration ControllerRun made, so logLevel is set again; the
            // log check below depends on it.
            run.Host.Configuration = new PlatformBasicPipelineRenderConfigEntity { logLevel = 1, enableAnalysisRenderPipeline = analysis };
            // This rate, not the plan's 3 fps, is what the last check expects in TargetFrameRate.
            run.Host.FrameRate = 0;
            var (controller, command, type) = mode == "export"
                ? ((AIPipelineRenderController)run.Scene.Export, "ExportStart", PlatformComponentType.MoivePlan)
                : (run.Scene.Preprocess, "PreprocessStart", PlatformComponentType.PreprocessPlan);

            run.Invoke(controller, command, Text());
            // Without analysis the start sends three messages and draws nothing. With it, each of
            // the 3 frames adds a 907 walk and a 913 progress report, and a single 906 then
            // carries the collected frame records.
            Assert.Equal(analysis == 0 ? "901 902 903" : "901 902 903 907 913 907 913 907 913 906", run.Host.Take());
            Assert.Equal(AIPipelineRenderController.RenderType.Rendering, controller.RenderState);
            Assert.True(run.Log.Contains(analysis == 0 ? "Tarvo 跳过预处理" : "Tarvo 预处理结束"));

            var loop = analysis == 0 ? LoopWithoutAnalysis : LoopWithAnalysis;
            // The event number is the component type, so for an export E becomes E2. The six steps
            // are one request, three draws, the completion, and an idle step that sends nothing.
            Assert.Equal(loop.Select(s => s.Replace("E", "E" + (int)type)), run.Steps(controller, 6));
            Assert.Equal(AIPipelineRenderController.RenderType.Idle, controller.RenderState);

            Assert.All(run.Host.Requests, r => Assert.Equal(type, (PlatformComponentType)r.GetType().GetField("componentType")!.GetValue(r)!));
            Assert.All(run.Host.RenderEvents, e => Assert.Equal((int)type, e));
            if (analysis == 1)
            {
                // Progress counts frames from 0, while the returned frames checked further down
                // count from 1.
                Assert.Equal(new[] { 0, 1, 2 }, run.Host.RequestsOf<PlatformBasicPreprocessingProgressEntity>().Select(p => p.frameIndex));
                Assert.All(run.Host.RequestsOf<PlatformBasicPreprocessingProgressEntity>(), p => Assert.Equal(3, p.frameCount));
                var frames = Json.FromJson<KeyframeMoviePlans>(run.Host.RequestsOf<PlatformBasicFramesInfosEntity>().Single().jsonStr!)!;
                var clip = Assert.Single(Assert.Single(frames.moviePlans!)!.infos!);
                Assert.Equal(new[] { 0, 1, 2 }, clip.frames!.Select(f => f.index));
            }

            // Frame k shows the clip at (k - 1) / fps, as the host delivered it.
            Assert.Equal(new[] { 1, 2, 3 }, run.Host.ReturnedFrames.Select(f => f.Request.frameIndex));
            foreach (var frame in run.Host.ReturnedFrames)
            {
                Assert.Equal((3, ControllerRun.W, ControllerRun.H), (frame.Request.frameCount, frame.Width, frame.Height));
                // Frame 2, for example, must have the clip's colour at 1/3 s.
                var expected = ScriptedHost.SourceColour(ControllerRun.Clip, "", (frame.Request.frameIndex - 1) / ControllerRun.Fps);
                Assert.All(frame.Pixels, p => Pixels.Near(expected, p));
            }
            Assert.Equal(0, Application.TargetFrameRate);
        });
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void An_export_keeps_the_recorded_sources_only_of_the_frames_still_to_draw(int analysis)
    {
        GpuTest.Run(() =>
        {
            using var run = new ControllerRun();
            run.Host.Configuration = new PlatformBasicPipelineRenderConfigEntity { logLevel = 1, enableAnalysisRenderPipeline = analysis };
            run.Host.FrameRate = 0;
            run.Invoke(run.Scene.Export, "ExportStart", Text());
            // The session holds two records of the sources: dicKeyframeInfos loses a frame's entry
            // once it is drawn, while urlsKeyframeInfos keeps them to the end.
            var session = run.Scene.Export.GetRenderPipelines![0].RenderSession;
            var kept = new List<string>();
            // Step 1 only requests; steps 2 to 4 draw frames 0 to 2. Without analysis, step 2
            // drops the record of frame 0 and adds that of frame 1, so one entry stays until the
            // last draw. With analysis the three entries only shrink.
            for (var step = 0; step < 4; step++)
            {
                run.Step(run.Scene.Export);
                kept.Add(string.Join(" ", session.dicKeyframeInfos!.Keys.Order()));
            }
            // After each step: the frames still to draw (the analysis pass recorded them all up front).
            Assert.Equal(analysis == 1 ? ["0 1 2", "1 2", "2", ""] : ["0", "1", "2", ""], kept);
            // The frames-info records stay whole.
            Assert.Equal([0, 1, 2], Assert.Single(session.urlsKeyframeInfos!.infos!).frames!.Select(f => f.index));
        });
    }

    [Fact]
    public void A_start_while_rendering_is_ignored_and_a_stop_before_the_first_frame_clears_at_once()
    {
        GpuTest.Run(() =>
        {
            using var run = new ControllerRun();
            var export = run.Scene.Export;
            run.Invoke(export, "ExportStart", Text());
            // Empties the messages of the first start, so the check after the second one sees only
            // what that one sent.
            run.Host.Take();
            run.Invoke(export, "ExportStart", Text());
            Assert.Equal("", run.Host.Take());
            Assert.True(run.Log.Contains("AIExportPlanController ExportStart:"));

            // No step has run since the start, so the 903 comes from the stop command itself and
            // not from a later step.
            run.Invoke(export, "ExportStop");
            Assert.Equal("903", run.Host.Take());
            Assert.Equal(new[] { "", "" }, run.Steps(export, 2));
            Assert.Null(export.GetRenderPipelines);
            Assert.Equal(AIPipelineRenderController.RenderType.Idle, export.RenderState);
        });
    }

    [Fact]
    public void Clear_cache_requests_the_current_sources_again_and_loses_no_frame()
    {
        GpuTest.Run(() =>
        {
            using var run = new ControllerRun();
            var export = run.Scene.Export;
            run.Invoke(export, "ExportStart", Text());
            // Two steps leave frame 0 drawn and frame 1 requested but not yet drawn, the state in
            // which a cleared cache could lose a frame.
            run.Step(export, 2);
            run.Host.Take();

            run.Invoke(export, "ExportClearCache");
            // These match the third to fifth entries of LoopWithoutAnalysis: frame 1 is still
            // drawn in the very next step, and the completion comes no later than it would without
            // the clear.
            Assert.Equal(new[] { "912 907 907 908 909 E2", "912 907 909 E2", "912 910 E2" }, run.Steps(export, 3));
            Assert.Equal(new[] { 1, 2, 3 }, run.Host.ReturnedFrames.Select(f => f.Request.frameIndex));
        });
    }

    [Fact]
    public void Low_memory_drops_the_frame_textures_before_every_step()
    {
        GpuTest.Run(() =>
        {
            using var run = new ControllerRun();
            run.Host.Configuration = new PlatformBasicPipelineRenderConfigEntity { logLevel = 1, enableLowMemory = 1 };
            var export = run.Scene.Export;
            run.Invoke(export, "ExportStart", Text());
            // The first step only requests frame 0. The scratch texture then goes into the
            // frame-life pool, and the second step has to destroy it and still hand over one
            // frame.
            run.Step(export);
            var pool = export.GetPlatformHelper().TextureCachePool;
            var scratch = pool.FrameLife.GetOrCreateCacheTexture("scratch", 2, 2)!;
            run.Step(export);
            Assert.True(scratch.IsDestroyed);
            Assert.Single(run.Host.ReturnedFrames);
        });
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_start_of_a_pipeline_moves_its_first_frame_and_its_end_stops_it_early(int analysis)
    {
        GpuTest.Run(() =>
        {
            using var run = new ControllerRun();
            run.Host.Configuration = new PlatformBasicPipelineRenderConfigEntity { logLevel = 1, enableAnalysisRenderPipeline = analysis };
            var export = run.Scene.Export;
            // At 6 fps, 0.5 s is frame 3, and 0.7 s is 4.2, taken as frame 4. Plan has no
            // parameter for the end, so it is set afterwards.
            var plan = Plan(fps: 6, start: 0.5f);
            plan.end = 0.7f;
            run.Invoke(export, "ExportStart", Text(plan));
            // 20 is a cap on the steps, not the number expected.
            run.Scene.RunUntilIdle(export, 20);

            // 6 frames in all; the first drawn is the frame of start (3), the last that of end (4).
            Assert.Equal(new[] { 4, 5 }, run.Host.ReturnedFrames.Select(f => f.Request.frameIndex));
            Assert.Single(run.Host.RequestsOf<PlatformBasicCompleteEntity>());
            Assert.True(run.Log.Contains("更新一下 currentFrameIndex = 0 startFrameIndex = 3"));
            // These indexes count from 0, so 3 and 4 are the host's frames 4 and 5: the analysis
            // pass keeps to the same range as the drawing.
            Assert.Equal(analysis == 0 ? [] : new[] { 3, 4 }, run.Host.RequestsOf<PlatformBasicPreprocessingProgressEntity>().Select(p => p.frameIndex));
        });
    }
}

/// <summary>
/// Checks that, with enableSaveJson on, each start command listed in Dumps writes the plan text
/// unchanged, and beside it the pipeline documents made from that text.
/// </summary>
[Collection(ControllerGlobals.Name)]
public class ControllerDumpTests
{
    /// <summary>
    /// A row gives the component, its command, the plan kind and two file names parted by a bar:
    /// first the plan text, then the documents. The names differ by controller; those of the
    /// preview carry no component prefix.
    /// </summary>
    public static TheoryData<string, string, string, string> Dumps => new()
    {
        { "AIExportPlanController", "ExportStart", "movie", "AIExportPlanController-MoviePlan.json|AIExportPlanController-MoviePlan2PipelineRender.json" },
        { "AIExportPlanController", "ExportStartEffectPlan", "effect", "AIExportPlanController-EffectPlan.json|AIExportPlanController-EffectPlan2PipelineRender.json" },
        { "AIPreprocessPlanController", "PreprocessStart", "movie", "AIPreprocessPlanController-MoviePlan.json|AIPreprocessPlanController-PipelineRender.json" },
        { "AIPreviewPlanController", "PreviewStartMoviePlan", "movie", "MoviePlan.json|MoviePlan2PipelineRender.json" },
        { "AIPreviewPlanController", "PreviewStartEffectPlan", "effect", "EffectPlan.json|EffectPlan2PipelineRender.json" },
    };

    [Theory]
    [MemberData(nameof(Dumps))]
    public void With_save_json_a_start_leaves_the_plan_text_and_its_documents_under_the_temp_root(string component, string command, string kind, string names)
    {
        GpuTest.Run(() =>
        {
            // Declared before the run and so disposed after it; the files are read while both are
            // still in place.
            using var roots = new Tarvo.Tests.Foundations.ScratchRoots();
            using var run = new ControllerRun();
            run.Host.Configuration = new PlatformBasicPipelineRenderConfigEntity { logLevel = 1, enableSaveJson = 1 };
            var text = kind == "movie" ? Text() : PreviewControllerTests.EffectPlanText();
            run.Scene.Engine.Invoke(component, command, text);
            // A start that failed shows up here as an error message, before the file checks fail
            // with a less telling one.
            Assert.Empty(run.Host.RequestsOf<PlatformBasicErrorMessageEntity>());

            var files = names.Split('|').Select(n => Path.Combine(Tarvo.Foundations.IOPlus.TempDirRoot, n)).ToArray();
            Assert.Equal(text, File.ReadAllText(files[0]));
            // The second file holds a list even for one plan, so it is read as a list and must
            // have a single entry.
            var documents = Json.FromJson<List<Tarvo.Engine.RenderPipelineEntity>>(File.ReadAllText(files[1]))!;
            Assert.Equal(ControllerRun.Fps, Assert.Single(documents).fps);
        });
    }
}
