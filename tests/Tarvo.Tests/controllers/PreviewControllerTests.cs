/*
 * Tests the preview controller, which draws the frame the host's clock points at instead of
 * running through the plan. Start sends a start command; Playing also plays and steps twice, so a
 * test begins with one drawn frame and an empty timeline. Tests then set Host.RenderTime or invoke
 * a command, and compare the messages of the next steps and the pixels of the screen or of the
 * returned frames. A frame takes two steps, one to request its sources and one to draw it. A clock
 * that stands still adds no drawing unless a command forces it.
 */
using System.Numerics;
using Tarvo.Bridge;
using Tarvo.Controllers;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Hosts;
using Tarvo.Plans;
using Tarvo.Runtime;
using Tarvo.Tests.Engine;
using static Tarvo.Tests.Controllers.ControllerPlans;

namespace Tarvo.Tests.Controllers;

[Collection(ControllerGlobals.Name)]
public class PreviewControllerTests
{
    /// <summary>
    /// The scripted host derives a clip's colour from its name and the time, so a pixel tells which
    /// moment of which source was drawn.
    /// </summary>
    private static Color32 ClipAt(float seconds) => ScriptedHost.SourceColour(ControllerRun.Clip, "", seconds);

    // Straight-alpha "over" of half-transparent white onto an opaque colour.
    private static Color32 UnderWatermark(Color32 c)
        => new((byte)MathF.Round(127.5f + c.r * 0.5f), (byte)MathF.Round(127.5f + c.g * 0.5f), (byte)MathF.Round(127.5f + c.b * 0.5f), 255);

    /// <summary>
    /// Runs no step and leaves the timeline as it is, so callers can check the messages of the
    /// start itself.
    /// </summary>
    private static AIPreviewPlanController Start(ControllerRun run, string text, string command = "PreviewStartMoviePlan")
    {
        var preview = run.Scene.Preview;
        run.Invoke(preview, command, text);
        return preview;
    }

    /// <summary>Started, playing at 0 s, the first frame drawn; the timeline emptied.</summary>
    private static AIPreviewPlanController Playing(ControllerRun run, string? text = null, string command = "PreviewStartMoviePlan")
    {
        var preview = Start(run, text ?? Text(), command);
        run.Invoke(preview, "PreviewPlay", "");
        // The first step only requests the sources of frame 0 and the second draws it; after one
        // step no frame would have been returned yet.
        run.Step(preview, 2);
        run.Host.Take();
        return preview;
    }

    /// <summary>
    /// Each pixel has to match, so a frame that covers only part of the target fails too.
    /// </summary>
    private static void AllPixels(Color32 expected, Color32[] pixels, int tolerance = 1)
        => Assert.All(pixels, p => Pixels.Near(expected, p, tolerance));

    [Fact]
    public void Start_sets_up_the_screen_and_camera_and_draws_nothing_until_play()
    {
        GpuTest.Run(() =>
        {
            using var run = new ControllerRun();
            var preview = Start(run, Text());
            // The start sends these four messages and stays idle, so the steps below send nothing,
            // not even the 912 that opens a playing step.
            Assert.Equal("901 903 951 950", run.Host.Take());
            Assert.Equal(AIPreviewPlanController.PreviewType.MusicLoaded, preview.PreviewState);
            Assert.Equal(AIPipelineRenderController.RenderType.Idle, preview.RenderState);
            Assert.Equal(new[] { "", "" }, run.Steps(preview, 2));

            var screen = preview.ScreenTexture!;
            Assert.Equal((ControllerRun.W, ControllerRun.H), (screen.Width, screen.Height));
            var scene = run.Scene.PreviewScene;
            Assert.Same(screen, scene.Material.GetTexture("_MainTex"));
            Assert.Equal(new Vector3(ControllerRun.W, ControllerRun.H, 1), scene.Plane.Transform.LocalScale);
            // The orthographic size is half the plane's height, 2 * 0.5 = 1, and the aspect is 4 /
            // 2 = 2, so the view is exactly as large as the plane.
            Assert.Equal((ControllerRun.H * 0.5f, (float)ControllerRun.W / ControllerRun.H), (scene.Camera.OrthographicSize, scene.Camera.Aspect));
            // The test sets no rate on the host; the value expected is the plan's 3 fps.
            Assert.Equal(3, Application.TargetFrameRate);
        });
    }

    [Fact]
    public void The_host_clock_picks_the_frame_and_a_standing_clock_draws_it_once()
    {
        GpuTest.Run(() =>
        {
            using var run = new ControllerRun();
            var preview = Start(run, Text());
            run.Host.Take();
            run.Invoke(preview, "PreviewPlay", "");
            Assert.Equal("953", run.Host.Take());

            // Step 1 requests frame 0; step 2 draws it and hands it over with 909. Steps 3 and 4
            // find the clock unchanged and end after 912 957, without a render event.
            Assert.Equal(new[] { "912 957 907 908 E3", "912 957 907 909 E3", "912 957", "912 957" }, run.Steps(preview, 4));
            AllPixels(ClipAt(0), Pixels.Read(preview.ScreenTexture!));

            // The next frame: its sources first (the ready frame was drawn already), then the frame.
            run.Host.RenderTime = 1 / 3f;
            // 1/3 s at 3 fps is frame 1, which the host counts as frame 2.
            Assert.Equal(new[] { "912 957 907 908 E3", "912 957 907 909 E3", "912 957" }, run.Steps(preview, 3));
            Assert.Equal(new[] { 1, 2 }, run.Host.ReturnedFrames.Select(f => f.Request.frameIndex));
            AllPixels(ClipAt(1 / 3f), Pixels.Read(preview.ScreenTexture!));
            AllPixels(ClipAt(1 / 3f), run.Host.ReturnedFrames[^1].Pixels);
        });
    }

    /// <summary>
    /// Exactly -1 skips, while -0.5 falls back to frame 0. 1e12 s at 3 fps would be frame 3e12,
    /// beyond the range of an int, so it has no index either.
    /// </summary>
    [Theory]
    [InlineData(-1f, false)]
    [InlineData(-0.5f, true)]
    // A clock without a frame index skips the step as -1 does.
    [InlineData(float.NaN, false)]
    [InlineData(float.PositiveInfinity, false)]
    [InlineData(1e12f, false)]
    public void A_clock_of_minus_one_skips_the_step_and_any_other_negative_time_shows_frame_0(float time, bool drawn)
    {
        GpuTest.Run(() =>
        {
            using var run = new ControllerRun();
            var preview = Start(run, Text());
            run.Invoke(preview, "PreviewPlay", "");
            run.Host.Take();
            run.Host.RenderTime = time;
            var steps = run.Steps(preview, 2);
            Assert.Equal(drawn ? new[] { "912 957 907 908 E3", "912 957 907 909 E3" } : new[] { "912 957", "912 957" }, steps);
            // The pair reads (0, 0) once frame 0 has been requested and drawn, and -9999 in both
            // places when the steps were skipped.
            Assert.Equal(drawn ? (0, 0) : (-9999, -9999), preview.CachedFrameIndexes);
        });
    }

    /// <summary>
    /// A time given to play or pause seeks first, hence 952 before 953 or 954; an empty text leaves
    /// the drawn frame alone. PreviewClearCache sends nothing itself, yet it forces the redraw too.
    /// </summary>
    [Theory]
    [InlineData("PreviewSeek", "12.5", "952", true)]
    [InlineData("PreviewSeek", "abc", "952", true)]
    [InlineData("PreviewPlay", "1", "952 953", true)]
    [InlineData("PreviewPause", "2", "952 954", true)]
    [InlineData("PreviewPlay", "", "953", false)]
    [InlineData("PreviewPause", "", "954", false)]
    [InlineData("PreviewClearCache", null, "", true)]
    public void Seek_and_clear_cache_redraw_the_frame_of_the_host_clock(string command, string? argument, string answer, bool redraws)
    {
        GpuTest.Run(() =>
        {
            using var run = new ControllerRun();
            var preview = Playing(run);
            run.Invoke(preview, command, argument);
            Assert.Equal(answer, run.Host.Take());
            // The time text is never read: the clock (still 0) decides, and frame 1 is drawn again;
            // without a seek the standing clock draws nothing more.
            var steps = run.Steps(preview, 3);
            // The request of a redraw has no 907 walk, unlike the first request of frame 0. It
            // still takes two steps, and from the third on the standing clock draws nothing again.
            Assert.Equal(redraws ? new[] { "912 957 908 E3", "912 957 907 909 E3", "912 957" } : new[] { "912 957", "912 957", "912 957" }, steps);
            // Playing has returned one frame already, so a redraw makes two.
            Assert.Equal(redraws ? 2 : 1, run.Host.ReturnedFrames.Count);
        });
    }

    [Theory]
    [InlineData("PreviewUpdate")]
    [InlineData("PreviewSeek")]
    [InlineData("PreviewPlay")]
    [InlineData("PreviewPause")]
    public void The_playback_commands_need_a_started_preview(string command)
    {
        GpuTest.Run(() =>
        {
            using var run = new ControllerRun();
            var preview = run.Scene.Preview;
            // The command must be refused alike in two states: a preview that was never started,
            // and one that was started and then stopped.
            foreach (var stopped in new[] { false, true })
            {
                if (stopped)
                {
                    Start(run, Text());
                    run.Invoke(preview, "PreviewStop");
                    // The first four codes come from the start, the last two, 903 951, from the
                    // stop.
                    Assert.Equal("901 903 951 950 903 951", run.Host.Take());
                    Assert.Null(preview.ScreenTexture);
                }
                run.Invoke(preview, command, "1");
                Assert.Equal("904 903", run.Host.Take());
                // Take empties only the timeline, not the list of requests, so the second pass
                // finds its own error at the end.
                var error = run.Host.RequestsOf<PlatformBasicErrorMessageEntity>()[^1];
                Assert.Equal((0, "需要优先调用 -PreviewStart 后才能使用这个接口 -" + command), (error.code, error.msg));
                Assert.Equal(AIPipelineRenderController.RenderType.Idle, preview.RenderState);
            }
        });
    }

    [Fact]
    public void Seek_without_a_time_fails_and_clears_the_preview()
    {
        GpuTest.Run(() =>
        {
            using var run = new ControllerRun();
            var preview = Playing(run);
            // An empty time is refused, although abc passes as a seek in the cases above. The
            // error is followed by a 903 that drops the pipelines, so the later step sends
            // nothing.
            run.Invoke(preview, "PreviewSeek", "");
            Assert.Equal("904 903", run.Host.Take());
            Assert.Equal("seek时间有问题，请确认是否是float类型，并且大于等于0 -PreviewSeek", run.Host.RequestsOf<PlatformBasicErrorMessageEntity>().Single().msg);
            Assert.Null(preview.GetRenderPipelines);
            Assert.Equal(new[] { "" }, run.Steps(preview, 1));
        });
    }

    [Fact]
    public void Update_with_equal_documents_keeps_the_pipelines_and_a_new_plan_replaces_them()
    {
        GpuTest.Run(() =>
        {
            using var run = new ControllerRun();
            var preview = Playing(run);
            var pipeline = preview.GetRenderPipelines!.Single();
            // This texture is kept for the life of the pipeline, so whether it is destroyed shows
            // if an update kept or dropped the pipeline's resources.
            var source = preview.GetPlatformHelper().TextureCachePool.PipelineLife.GetCacheTexture(TextureCachePool<RenderTexture>.SlotKey(ControllerRun.Clip, 0))!;

            // Equal documents are answered with 955 and no 903, so nothing is dropped, but the
            // current frame is still drawn again.
            run.Invoke(preview, "PreviewUpdate", Text());
            Assert.Equal("955", run.Host.Take());
            Assert.Same(pipeline, preview.GetRenderPipelines!.Single());
            Assert.False(source.IsDestroyed);
            Assert.Equal(new[] { "912 957 908 E3", "912 957 907 909 E3" }, run.Steps(preview, 2));

            // Another clip makes the documents differ: 903 drops the old pipeline and its texture
            // before 955 answers.
            run.Invoke(preview, "PreviewUpdate", Text(ClipTrack("other.mp4")));
            Assert.Equal("903 955", run.Host.Take());
            Assert.NotSame(pipeline, preview.GetRenderPipelines!.Single());
            Assert.True(source.IsDestroyed);
            run.Step(preview, 2);
            AllPixels(ScriptedHost.SourceColour("other.mp4", "", 0), run.Host.ReturnedFrames[^1].Pixels);
        });
    }

    [Fact]
    public void Watermark_off_and_on_redraws_the_current_frame_without_and_with_it()
    {
        GpuTest.Run(() =>
        {
            using var run = new ControllerRun();
            // The host needs the template before the start, which asks for it: the 905 below is
            // missing from the start of a plan without a watermark.
            run.Host.AddResourceText(Watermark, null, WatermarkTemplate());
            var preview = Start(run, Text(Plan(watermark: true)));
            Assert.Equal("901 903 951 905 950", run.Host.Take());
            run.Invoke(preview, "PreviewPlay", "");
            run.Step(preview, 2);
            run.Host.Take();
            AllPixels(UnderWatermark(ClipAt(0)), run.Host.ReturnedFrames[^1].Pixels, 2);

            // The command sends nothing; the next two steps redraw frame 0 although the clock
            // stands still. An empty text switches the watermark on as 1 does, and the third case
            // does so while it is already on.
            foreach (var (text, shown) in new[] { ("0", false), ("1", true), ("", true), ("0", false) })
            {
                run.Invoke(preview, "PreviewWatermarkEnable", text);
                Assert.Equal("", run.Host.Take());
                run.Step(preview, 2);
                run.Host.Take();
                var expected = shown ? UnderWatermark(ClipAt(0)) : ClipAt(0);
                AllPixels(expected, run.Host.ReturnedFrames[^1].Pixels, 2);
            }
        });
    }

    [Fact]
    public void Colour_edit_needs_a_running_pipeline_and_restarts_rendering()
    {
        GpuTest.Run(() =>
        {
            using var run = new ControllerRun();
            var preview = run.Scene.Preview;
            // No preview has been started, so the edit ends in an error message, 904, followed by
            // a clear, 903.
            run.Invoke(preview, "PreviewAdjustColor", """{"uuid":"u1","vex9_exposure":0.5}""");
            Assert.Equal("904 903", run.Host.Take());
            Assert.Equal(0, run.Host.RequestsOf<PlatformBasicErrorMessageEntity>().Single().code);

            Playing(run);
            // This uuid names no track of the plan, whose only one is c1. The edit is still
            // accepted without an error, and the frame is drawn again.
            run.Invoke(preview, "PreviewAdjustColor", """{"uuid":"nobody","vex9_exposure":0.5}""");
            Assert.Equal("", run.Host.Take());
            Assert.Equal(new[] { "912 957 908 E3", "912 957 907 909 E3" }, run.Steps(preview, 2));
        });
    }

    [Fact]
    public void A_finished_preview_plays_again_after_an_edit_at_the_host_time()
    {
        GpuTest.Run(() =>
        {
            using var run = new ControllerRun();
            var preview = Playing(run);
            // 2 s is past the end of the 1 s plan, so the preview completes with 910 and goes
            // idle.
            run.Host.RenderTime = 2;
            run.Step(preview, 2);
            Assert.EndsWith("910 E3", run.Host.Take());
            Assert.Equal(AIPipelineRenderController.RenderType.Idle, preview.RenderState);

            // The clock moves back before the edit, which starts the idle preview rendering again.
            // The frame drawn is that of 1/3 s: index 1, the host's frame 2.
            run.Host.RenderTime = 1 / 3f;
            run.Invoke(preview, "PreviewWatermarkEnable", "1");
            run.Step(preview, 2);
            Assert.Equal(2, run.Host.ReturnedFrames[^1].Request.frameIndex);
        });
    }

    /// <summary>An effect plan of one clip "c1" over the whole second, showing the clip.</summary>
    internal static string EffectPlanText()
        => Json.ToJson(new EffectPlansEntity
        {
            effectPlans =
            [
                new EffectPlanEntity
                {
                    moviePlanTag = "e1", start = 0, end = 1,
                    options = new MoviePlanOptionsEntity
                    {
                        fps = ControllerRun.Fps, period = 1, resolution = new MovieResolutionEntity { width = ControllerRun.W, height = ControllerRun.H },
                    },
                    tracks = [new EffectPlanTrackEntity { clips = [new EffectPlanTrackClipEntity { uuid = "c1", from = 0, to = 1, info = new EffectPlanTrackClipInfoEntity(), dataJson = Template() }] }],
                },
            ],
        });

    private static RenderPipelineEntity Template()
    {
        // Time and end are set to 1 s, matching the clip's span from 0 to 1 in the effect plan.
        var template = EngineKit.Doc(ControllerRun.Fps, ControllerRun.W, ControllerRun.H, ClipTrack());
        (template.time, template.end) = (1, 1);
        return template;
    }

    [Fact]
    public void Effect_plan_parameter_and_clip_edits_change_the_running_documents()
    {
        GpuTest.Run(() =>
        {
            using var run = new ControllerRun();
            var preview = run.Scene.Preview;
            // Both edits need a running pipeline, so each gives its own 904 and 903.
            run.Invoke(preview, "PreviewSetupEffectPlanParams", """{"paramEntities":[]}""");
            run.Invoke(preview, "PreviewSetupEffectPlanClipEnable", """{"clipUuid":"c1","enable":0}""");
            Assert.Equal("904 903 904 903", run.Host.Take());
            Assert.All(run.Host.RequestsOf<PlatformBasicErrorMessageEntity>(), e => Assert.Equal((0, "_renderPipeline = null"), (e.code, e.msg)));

            Playing(run, EffectPlanText(), "PreviewStartEffectPlan");
            AllPixels(ClipAt(0), run.Host.ReturnedFrames[^1].Pixels);

            var guid = "g-" + EngineKit.Source;
            // The clipUuid picks the clip of the plan, and the key joins the effect's guid, .e.
            // and the parameter name with no spaces.
            run.Invoke(preview, "PreviewSetupEffectPlanParams",
                "{\"paramEntities\":[{\"clipUuid\":\"c1\",\"paramKey\":\"" + guid + ".e._Tint\",\"paramValue\":\"(0.5,0.5,0.5,1)\"}]}");
            Assert.Equal("958", run.Host.Take());
            Assert.Equal(new[] { "912 957 908 E3", "912 957 907 909 E3" }, run.Steps(preview, 2));
            var c = ClipAt(0);
            // A tint of 0.5 halves each channel. Adding 0.5 before the cast rounds to the nearest
            // value instead of cutting off: 101 gives 50.5 + 0.5 = 51.
            AllPixels(new Color32((byte)(c.r / 2f + 0.5f), (byte)(c.g / 2f + 0.5f), (byte)(c.b / 2f + 0.5f), 255), run.Host.ReturnedFrames[^1].Pixels);

            var frames = run.Host.ReturnedFrames.Count;
            run.Invoke(preview, "PreviewSetupEffectPlanClipEnable", """{"clipUuid":"c1","enable":0}""");
            Assert.Equal("", run.Host.Take());
            // With its one clip disabled the plan has nothing to show: the draw step binds no
            // source, so there is no 907, and hands over no frame, so no 909, but the render event
            // still comes.
            Assert.Equal(new[] { "912 957 908 E3", "912 957 E3" }, run.Steps(preview, 2));
            Assert.Equal(frames, run.Host.ReturnedFrames.Count);
        });
    }

    [Fact]
    public void The_preview_camera_shows_the_frame_on_the_plane()
    {
        GpuTest.Run(() =>
        {
            using var run = new ControllerRun();
            Playing(run);
            var camera = run.Scene.PreviewScene.Camera;
            // The target has twice the frame's size, so a frame pixel covers 2 by 2 target pixels,
            // and the plane must fill the view to its edges for the check to pass.
            var target = new RenderTexture(ControllerRun.W * 2, ControllerRun.H * 2);
            try
            {
                camera.TargetTexture = target;
                camera.Render(run.Scene.Engine.Scene);
                AllPixels(ClipAt(0), Pixels.Read(target));
            }
            finally
            {
                // The camera lets go of the target before the target is destroyed.
                camera.TargetTexture = null;
                target.Destroy();
            }
        });
    }
}
