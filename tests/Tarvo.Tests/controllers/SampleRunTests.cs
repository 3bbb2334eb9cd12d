using Tarvo.Controllers;
using Tarvo.Hosts;
using Tarvo.Runtime;

namespace Tarvo.Tests.Controllers;

/// <summary>The sample movie exported end to end, as the desktop program runs it: the desktop host, the controller scene, engine frames.</summary>
[Collection(ControllerGlobals.Name)]
public class SampleRunTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_sample_movie_exports_every_frame_and_completes(int analysis)
    {
        GpuTest.Run(() =>
        {
            var output = Path.Combine(Path.GetTempPath(), "tarvo-sample-" + Guid.NewGuid().ToString("N"));
            var frameRate = Application.TargetFrameRate;
            var folder = Path.Combine(Tarvo.Tests.Plans.SampleMovie.Folder);
            using var host = new DesktopHost(folder, output) { FrameRate = 0 };
            host.Configuration = host.Configuration with { enableAnalysisRenderPipeline = analysis };
            using var install = NativeHost.Install(host);
            var scene = ControllerScene.Create();
            try
            {
                scene.Engine.Send(nameof(AIExportPlanController), "ExportStart", File.ReadAllText(Path.Combine(folder, "plan.json")));
                var frames = scene.RunUntilIdle(scene.Export, 200);

                Assert.Empty(host.Errors);
                Assert.Equal(1, host.Completions);
                Assert.Equal(70, host.WrittenFrames.Count);
                Assert.Equal(72, frames);
                Assert.Equal(analysis == 1, host.FramesInfosJson != null);
            }
            finally
            {
                scene.Export.GetRenderPipelines?.ForEach(p => p.Clear_PipelineLife());
                scene.PreviewScene.Material.Destroy();
                Application.TargetFrameRate = frameRate;
                if (Directory.Exists(output)) Directory.Delete(output, true);
            }
        });
    }
}
