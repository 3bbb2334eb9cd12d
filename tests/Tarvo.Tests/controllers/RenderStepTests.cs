/*
 * Drives an export controller step by step against a test host and compares the message codes that
 * each step leaves there, written as one string per step. A test creates a ControllerRun inside
 * GpuTest.Run, starts the export through Invoke, then steps it and looks at the controller's
 * state, the host's requests and the log. Most of the cases are failures: a start or step that
 * cannot go on has to report its error and leave the controller Idle. The start comes first and
 * its messages are taken off the host, so that the later strings hold only what the steps sent.
 */
using Tarvo.Bridge;
using Tarvo.Controllers;
using Tarvo.Engine;
using Tarvo.Plans;
using Tarvo.Runtime;
using Tarvo.Tests.Engine;
using static Tarvo.Tests.Controllers.ControllerPlans;

namespace Tarvo.Tests.Controllers;

/// <summary>
/// xUnit does not run the tests of one collection in parallel. That matters here because
/// Application.Platform is static and a test below changes it.
/// </summary>
[Collection(ControllerGlobals.Name)]
public class RenderStepTests
{
    private static AIExportPlanController Export(ControllerRun run, string? text = null)
    {
        var export = run.Scene.Export;
        run.Invoke(export, "ExportStart", text ?? Text());
        // Called for its effect, not its result: without it the start's codes would turn up in the
        // first string that Steps returns.
        run.Host.Take();
        return export;
    }

    [Fact]
    public void A_closed_blit_gate_holds_the_step_without_event_or_advance()
    {
        GpuTest.Run(() =>
        {
            using var run = new ControllerRun();
            var export = Export(run);
            run.Host.Rendered = 0;
            // With Rendered at 0 a step sends 912 and stops there. The cached indexes stay at
            // -9999, so repeating the step loses no frame; the first step after the gate opens
            // moves them to (0, -1).
            Assert.Equal(new[] { "912", "912" }, run.Steps(export, 2));
            Assert.Equal((-9999, -9999), export.CachedFrameIndexes);
            Assert.Empty(run.Host.RenderEvents);

            run.Host.Rendered = 7;
            Assert.Equal(new[] { "912 907 908 E2" }, run.Steps(export, 1));
            Assert.Equal((0, -1), export.CachedFrameIndexes);
        });
    }

    /// <summary>
    /// The array holds one string per step. In the second row the effect's error is reported one
    /// step late: E2 goes out in the first step, 904 and 903 follow in the second. An empty message
    /// means the text is not checked.
    /// </summary>
    public static TheoryData<string, string, string[], string> FailingSteps => new()
    {
        // The host gives no answer to the frame request: the exchange fails inside the step.
        { "no 908 answer", Text(), ["912 907 908 904 903"], "" },
        // An effect reports RenderingError: an unknown status for the step.
        { "rendering error", Text(EngineKit.Track("c1", EngineKit.Seq(0, 1, EngineKit.Fx(EngineKit.Fail, 0, 1)))), ["912 E2", "912 904 903"], "Status 未知" },
    };

    [Theory]
    [MemberData(nameof(FailingSteps))]
    public void A_failing_step_reports_904_then_clears_with_903_and_stays_idle(string why, string plan, string[] steps, string message)
    {
        GpuTest.Run(() =>
        {
            using var run = new ControllerRun();
            if (why == "no 908 answer") run.Host.NoAnswer(PlatformStructType.BasicTextureData);
            var export = Export(run, plan);
            // One more step is run than the case lists, and it must give an empty string: two
            // listed steps make three runs, the last of them silent. This shows that the failure
            // is not reported again.
            Assert.Equal(steps.Append(""), run.Steps(export, steps.Length + 1));

            var error = run.Host.RequestsOf<PlatformBasicErrorMessageEntity>().Single();
            Assert.Equal(0, error.code);
            if (message != "") Assert.Equal(message, error.msg);
            Assert.True(run.Log.Contains("UnexpectedError - "));
            Assert.Equal(AIPipelineRenderController.RenderType.Idle, export.RenderState);
            Assert.Null(export.GetRenderPipelines);
            Assert.Equal((-9999, -9999), export.CachedFrameIndexes);
        });
    }

    /// <summary>
    /// The columns are the case's name, the plan text, the expected error code and the exact
    /// message, where an empty message leaves the text unchecked.
    /// </summary>
    public static TheoryData<string, string, int, string> FailingStarts => new()
    {
        { "no plan", """{"moviePlans":[]}""", 0, "无效的movieplan options = null || fps = 0" },
        { "negative rate", Text(Plan(fps: -1)), (int)Tarvo.Foundations.ExceptionCode.CheckError, "无效的movieplan fps = -1" },
        { "not JSON", "{", (int)Tarvo.Foundations.ExceptionCode.LoadJsonError, "" },
    };

    [Theory]
    [MemberData(nameof(FailingStarts))]
    public void A_failing_start_reports_its_code_and_renders_nothing(string why, string plan, int code, string message)
    {
        // The name only labels the case in the test results.
        _ = why;
        GpuTest.Run(() =>
        {
            using var run = new ControllerRun();
            var export = run.Scene.Export;
            run.Invoke(export, "ExportStart", plan);
            // The failure comes after the start's usual 901 902 903, so 903 appears twice: once
            // before the error report and once after it.
            Assert.Equal("901 902 903 904 903", run.Host.Take());
            var error = run.Host.RequestsOf<PlatformBasicErrorMessageEntity>().Single();
            Assert.Equal(code, error.code);
            if (message != "") Assert.Equal(message, error.msg);
            Assert.Equal(AIPipelineRenderController.RenderType.Idle, export.RenderState);
            Assert.Equal(new[] { "" }, run.Steps(export, 1));
        });
    }

    [Theory]
    [InlineData(ParamType.InputTexture)]
    [InlineData(ParamType.PortraitMatting)]
    public void A_source_the_host_does_not_have_ends_the_step_with_a_coded_error(ParamType kind)
    {
        GpuTest.Run(() =>
        {
            using var run = new ControllerRun();
            var export = run.Scene.Export;
            run.Invoke(export, "ExportStart", Text(ClipTrack(clip: "unknown.mp4", kind: kind)));
            run.Steps(export, 1);
            var asked = kind == ParamType.PortraitMatting ? PlatformStructType.ParameterPortraitMattingTextureSize : PlatformStructType.BasicTextureSize;
            // Distinct lets the size be asked for more than once, but Single fails if a request of
            // another type was sent.
            Assert.Equal(asked, run.Host.RequestsOf<PlatformBasicTextureSizeEntity>().Select(r => r.type).Distinct().Single());
            var error = run.Host.RequestsOf<PlatformBasicErrorMessageEntity>().Single();
            Assert.Equal(((int)Tarvo.Foundations.ExceptionCode.TextureNotFound, "宿主没有这个资源: unknown.mp4 (0x0)"), (error.code, error.msg));
        });
    }

    [Fact]
    public void A_plan_without_documents_renders_nothing_but_the_blit_status()
    {
        GpuTest.Run(() =>
        {
            using var run = new ControllerRun();
            var export = run.Scene.Export;
            run.Invoke(export, "ExportStartEffectPlan", """{"effectPlans":[]}""");
            Assert.Equal("901 902 903", run.Host.Take());
            Assert.True(run.Log.Contains("entity = null"));
            // Unlike an empty moviePlans, an empty effectPlans is no error: the state stays
            // Rendering and further steps go on sending 912.
            Assert.Equal(AIPipelineRenderController.RenderType.Rendering, export.RenderState);
            Assert.Equal(new[] { "912", "912" }, run.Steps(export, 2));
        });
    }

    [Fact]
    public void When_the_error_report_itself_fails_the_controller_still_ends_idle()
    {
        GpuTest.Run(() =>
        {
            using var run = new ControllerRun();
            var export = Export(run);
            run.Step(export);
            // One good step runs first, so the export is under way when the host goes. The next
            // step then fails, and so does the sending of its error report.
            run.Uninstall();

            run.Step(export, 3);
            Assert.Equal(AIPipelineRenderController.RenderType.Idle, export.RenderState);
            Assert.Null(export.GetRenderPipelines);
            // One failing step, one failed report; the frames after it do nothing.
            Assert.Single(run.Log.Messages(LogLevel.Error), m => m.StartsWith("UnexpectedError - "));
            Assert.Contains(run.Log.Messages(LogLevel.Error), m => m.StartsWith("BasicErrorMessage 发送失败"));
        });
    }

    [Fact]
    public void On_a_desktop_platform_a_mode_controller_has_no_bridge_and_a_start_ends_idle()
    {
        GpuTest.Run(() =>
        {
            using var run = new ControllerRun();
            var platform = Application.Platform;
            Application.Platform = RuntimePlatform.LinuxEditor;
            // The platform is static, so it is put back even when an assertion throws; otherwise
            // later tests would run as LinuxEditor.
            try
            {
                // Made after the switch instead of taken from run.Scene, so that its construction
                // already sees the desktop platform.
                var export = new AIExportPlanController();
                export.ExportStart(Text());
                Assert.Equal(AIPipelineRenderController.RenderType.Idle, export.RenderState);
                Assert.Contains(run.Log.Messages(LogLevel.Error), m => m.Contains("没有找到platform"));
                Assert.Empty(run.Host.Requests);
            }
            finally
            {
                Application.Platform = platform;
            }
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_pipelines_hand_over_the_last_one_and_complete_with_it(bool firstFails)
    {
        GpuTest.Run(() =>
        {
            using var run = new ControllerRun();
            // A RenderingError of the first pipeline is overridden by the status of the second.
            var first = firstFails ? Plan(tracks: [ClipTrack(effect: EngineKit.Fail)]) : Plan();
            var plans = new MoviePlansEntity { moviePlans = [first, Plan(tracks: [ClipTrack("other.mp4")])] };
            plans.moviePlans[1].moviePlanTag = "m2";
            var export = Export(run, Json.ToJson(plans));
            run.Scene.RunUntilIdle(export, 10);

            Assert.Equal(new[] { 1, 2, 3 }, run.Host.ReturnedFrames.Select(f => f.Request.frameIndex));
            Assert.All(run.Host.ReturnedFrames, f => Assert.Equal(("m2", 1), (f.Request.moviePlanTag, f.Request.moviePlanIndex)));
            // Frame indexes start at 1 and source time at 0: frame 1 must show other.mp4 at time 0
            // and frame 3 at 2 / Fps. The colour proves that the picture, not just the tag, is the
            // second plan's.
            Assert.All(run.Host.ReturnedFrames, f => Pixels.Near(Tarvo.Hosts.ScriptedHost.SourceColour("other.mp4", "", (f.Request.frameIndex - 1) / ControllerRun.Fps), f.Pixel(0, 0)));
            Assert.Single(run.Host.RequestsOf<PlatformBasicCompleteEntity>());
            Assert.Empty(run.Host.RequestsOf<PlatformBasicErrorMessageEntity>());
            // Both pipelines' sources are requested at every index.
            Assert.Equal(2 * 3, run.Host.RequestsOf<PlatformBasicTextureDataEntity>().Count);

            // The bridge's other-pipeline lookup: a position outside the list is logged and gives nothing.
            Assert.NotNull(export.GetMoviePlanTexture(0));
            // Two pipelines make 0 and 1 the valid positions, so 2 is the first one outside.
            Assert.Null(export.GetMoviePlanTexture(2));
            Assert.True(run.Log.Contains("moviePlanIndex=2 _renderPipeline.Count = 2"));
        });
    }
}
