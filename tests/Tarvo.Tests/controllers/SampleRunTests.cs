using Tarvo.Controllers;
using Tarvo.Hosts;
using Tarvo.Runtime;

namespace Tarvo.Tests.Controllers;

/// <summary>The sample movie exported end to end, as the desktop program runs it: the desktop host, the controller scene, engine frames.</summary>
[Collection(ControllerGlobals.Name)]
public class SampleRunTests
{
    private static readonly string Folder = Tarvo.Tests.Plans.SampleMovie.Folder;

    /// <summary>Exports the sample into <paramref name="output"/>; returns the host (disposed, so its writes are done) and the engine frames run.</summary>
    private static (DesktopHost Host, int Frames) Export(string output, int analysis = 0) => GpuTest.Run(() =>
    {
        var frameRate = Application.TargetFrameRate;
        var host = new DesktopHost(Folder, output) { FrameRate = 0 };
        host.Configuration = host.Configuration with { enableAnalysisRenderPipeline = analysis };
        using var install = NativeHost.Install(host);
        using var _ = host;
        var scene = ControllerScene.Create();
        try
        {
            scene.Engine.Send(nameof(AIExportPlanController), "ExportStart", File.ReadAllText(Path.Combine(Folder, "plan.json")));
            return (host, scene.RunUntilIdle(scene.Export, 200));
        }
        finally
        {
            scene.Export.GetRenderPipelines?.ForEach(p => p.Clear_PipelineLife());
            scene.PreviewScene.Material.Destroy();
            Application.TargetFrameRate = frameRate;
        }
    });

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_sample_movie_exports_every_frame_and_completes(int analysis)
    {
        var output = Path.Combine(Path.GetTempPath(), "tarvo-sample-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (host, frames) = Export(output, analysis);
            Assert.Empty(host.Errors);
            Assert.Equal(1, host.Completions);
            // Every frame is on disk when the run reports completion.
            Assert.Equal(70, host.FramesWritten);
            Assert.Equal(Enumerable.Range(1, 70).Select(FrameFiles.Name),
                Directory.GetFiles(output).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            Assert.Equal(72, frames);
            Assert.Equal(analysis == 1, host.FramesInfosJson != null);
        }
        finally
        {
            if (Directory.Exists(output)) Directory.Delete(output, true);
        }
    }

    [Fact]
    public void Frames_that_cannot_be_written_fail_the_run_with_the_reason()
    {
        // The output folder cannot be made: a file stands where it should be.
        var blocked = Path.Combine(Path.GetTempPath(), "tarvo-blocked-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocked, "");
        try
        {
            var (host, _) = Export(Path.Combine(blocked, "frames"));
            Assert.Equal(0, host.Completions);
            Assert.Equal(0, host.FramesWritten);
            Assert.NotEmpty(host.Errors);
            var failure = host.WriteFailure!;
            Assert.Equal(1, failure.FrameIndex);
            Assert.False(string.IsNullOrWhiteSpace(failure.Reason));
            Assert.Contains(host.Failures, e => e is FrameWriteException);
        }
        finally
        {
            File.Delete(blocked);
        }
    }
}
