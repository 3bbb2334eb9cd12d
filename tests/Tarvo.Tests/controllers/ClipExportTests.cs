using Tarvo.Bridge;
using Tarvo.Controllers;
using Tarvo.Hosts;
using Tarvo.Runtime;

namespace Tarvo.Tests.Controllers;

/// <summary>
/// Movie plans with clips exported through the native library, the controllers and the desktop host
/// decoding with ffmpeg: the frames shown are those the input binding names, the analysis pass lists
/// exactly them, the clip is given back, and broken clips end the run with the host's reason.
/// </summary>
[Collection(ControllerGlobals.Name)]
public sealed class ClipExportTests : IDisposable
{
    private const int Fps = 10;
    private const int Size = 32;
    private readonly string _root = Directory.CreateTempSubdirectory("tarvo-clips-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>The desktop host, noting every decoder process it ran.</summary>
    private sealed class WatchedHost(string folder, string output) : DesktopHost(folder, output)
    {
        public HashSet<int> Decoders { get; } = new();

        protected override object? Answer(object request)
        {
            var answer = base.Answer(request);
            Decoders.UnionWith(Videos.DecoderProcessIds);
            return answer;
        }
    }

    private sealed record Run(WatchedHost Host, int Steps, string Output);

    private Run Export(string planText, int analysis, int release = 0)
    {
        var output = Path.Combine(_root, "out");
        var host = new WatchedHost(_root, output) { FrameRate = 0, KeepRecords = true };
        host.Configuration = host.Configuration with { enableAnalysisRenderPipeline = analysis, enableReleaseObsoleteResources = release };
        var steps = GpuTest.Run(() =>
        {
            var frameRate = Application.TargetFrameRate;
            using var log = Log.Capture();
            using var install = NativeHost.Install(host);
            var scene = ControllerScene.Create();
            try
            {
                scene.Engine.Send(nameof(AIExportPlanController), "ExportStart", planText);
                return scene.RunUntilIdle(scene.Export, 500);
            }
            finally
            {
                scene.Export.GetRenderPipelines?.ForEach(p => p.Clear_PipelineLife());
                scene.PreviewScene.Material.Destroy();
                Application.TargetFrameRate = frameRate;
            }
        });
        return new Run(host, steps, output);
    }

    // The frame shown at the time, a time within a quarter frame of a frame's start counting as that frame.
    private static int SlotOf(float time) => Math.Min(89, (int)Math.Floor(time * 30 + 0.25));

    private static int ShownIn(string png)
    {
        var image = ImageCodec.Decode(File.ReadAllBytes(png))!.Value;
        var i = (image.Height / 2 * image.Width + image.Width / 2) * 4;
        return TestClips.NumberOf(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Each_frame_shows_the_source_frame_its_binding_names_and_the_clip_is_given_back(int analysis)
    {
        // 90 numbered frames, 3 s. Two sequences of 1.5 s each play the cut 0.5 .. 3.4 s: a 2.9 s cut over
        // 1.5 s, faster than the clip, past its end (held on the last frame), then back to the cut's start.
        TestClips.Numbered(Path.Combine(_root, "clip.mp4"));
        var plan = ClipPlan.Write(_root, ClipPlan.Clip("clip.mp4", "c1", 0.5f, 3.4f), 3, Fps, Size, Size, (0, 1.5f), (1.5f, 3));

        var run = Export(plan, analysis, release: 1);
        var host = run.Host;
        Assert.Empty(host.Errors);
        Assert.Empty(host.Refused);
        Assert.Equal(1, host.Completions);
        Assert.Equal(30, host.FramesWritten);

        var asked = host.RequestsOf<PlatformBasicTextureDataEntity>(PlatformStructType.BasicTextureData)
            .Where(r => r.url == "clip.mp4").ToList();
        Assert.Equal(Enumerable.Range(0, 30), asked.Select(r => r.currentFrameIndex));
        foreach (var r in asked)
        {
            // The binding's ramp: linear from the cut's start to its end over the sequence, within the clip.
            var start = r.currentFrameIndex < 15 ? 0f : 1.5f;
            var expected = Math.Min(3f, 0.5f + 2.9f * (r.currentFrameIndex / (float)Fps - start) / 1.5f);
            Assert.True(Math.Abs(r.frameTime - expected) < 2e-3, $"frame {r.currentFrameIndex} asks {r.frameTime}, not {expected}");
            Assert.Equal(("c1", Size, Size), (r.tag, r.width, r.height));
        }
        // Frame n + 1 on disk is output index n.
        Assert.Equal(asked.Select(r => SlotOf(r.frameTime)), Enumerable.Range(1, 30).Select(i => ShownIn(host.FramePath(i)!)));
        Assert.Contains(asked, r => SlotOf(r.frameTime) == 89);

        if (analysis == 1)
        {
            var plans = Json.FromJson<KeyframeMoviePlans>(host.FramesInfosJson!)!;
            var info = Assert.Single(Assert.Single(plans.moviePlans!)!.infos!);
            Assert.Equal(("clip.mp4", "c1"), (info.url, info.tag));
            Assert.Equal(asked.Select(r => (r.currentFrameIndex, r.frameTime)), info.frames!.Select(f => (f.index, f.frameTime)));
        }
        else Assert.Null(host.FramesInfosJson);

        // The first sequence gives the clip back when its end has passed.
        var released = Assert.Single(host.RequestsOf<PlatformBasicResourceReleaseEntity>(), r => r.url == "clip.mp4");
        Assert.Equal("c1", released.tag);
        Assert.InRange(released.currentFrameIndex, 15, 16);

        host.Dispose();
        Assert.NotEmpty(host.Decoders);
        Assert.All(host.Decoders, pid => Assert.False(TestClips.IsChild(pid), $"ffmpeg {pid} is left"));
    }

    [Fact]
    public void A_cut_played_at_the_clip_s_own_rate_shows_every_frame_once_in_order()
    {
        // 30 frames per second out, 30 in: output frame n is source frame 10 + n, although the module's
        // ramp runs a little early.
        TestClips.Numbered(Path.Combine(_root, "clip.mp4"));
        var plan = ClipPlan.Write(_root, ClipPlan.Clip("clip.mp4", "c1", 10 / 30f, 40 / 30f), 1, 30, Size, Size, (0, 1));

        var host = Export(plan, analysis: 0).Host;
        Assert.Empty(host.Errors);
        Assert.Equal(Enumerable.Range(10, 30), Enumerable.Range(1, 30).Select(i => ShownIn(host.FramePath(i)!)));
        host.Dispose();
    }

    [Fact]
    public void A_clip_cut_short_ends_the_export_with_the_module_error_and_the_host_reason()
    {
        var whole = TestClips.Numbered(Path.Combine(_root, "whole.mp4"), extra: ["-movflags", "+faststart"]);
        var bytes = File.ReadAllBytes(whole);
        File.WriteAllBytes(Path.Combine(_root, "cut.mp4"), bytes[..(bytes.Length / 2)]);
        var plan = ClipPlan.Write(_root, ClipPlan.Clip("cut.mp4", "c1", 0, 3), 3, Fps, Size, Size, (0, 3));

        var run = Export(plan, analysis: 0);
        var host = run.Host;
        Assert.True(run.Steps < 500, "the export did not end");
        var error = Assert.Single(host.Errors);
        Assert.Contains("908", error.msg);
        Assert.Contains(host.Refused, r => r.StartsWith("clip cut.mp4: decoding stopped at", StringComparison.Ordinal));
        Assert.Null(host.WaitForWrites());
        Assert.InRange(host.FramesWritten, 1, 28);
        Assert.Equal(0, host.Completions);

        host.Dispose();
        Assert.All(host.Decoders, pid => Assert.False(TestClips.IsChild(pid), $"ffmpeg {pid} is left"));
    }

    [Fact]
    public void A_file_that_is_no_clip_fails_the_load_with_the_size_error_and_the_host_reason()
    {
        File.WriteAllText(Path.Combine(_root, "broken.mp4"), "no video here");
        var plan = ClipPlan.Write(_root, ClipPlan.Clip("broken.mp4", "c1", 0, 1), 1, Fps, Size, Size, (0, 1));

        var host = Export(plan, analysis: 0).Host;
        var error = Assert.Single(host.Errors);
        Assert.Contains("(0,0) broken.mp4", error.msg);
        Assert.Contains(host.Refused, r => r.StartsWith("neither an image nor a clip: broken.mp4 (ffprobe", StringComparison.Ordinal));
        Assert.Equal(0, host.FramesWritten);
        host.Dispose();
    }
}
