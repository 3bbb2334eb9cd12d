using System.Text.Json;
using Tarvo.Bridge;
using Tarvo.Engine;
using Tarvo.Hosts;
using Tarvo.Plans;
using Tarvo.Runtime;

namespace Tarvo.Tests.Plans;

/// <summary>
/// The sample plan, served by the desktop host from samples/movie/, translates to the document kept in
/// samples/movie/expected/ (checked by hand). With TARVO_WRITE_SAMPLES=1 the test writes that file instead.
/// </summary>
public class SampleMovieTranslationTests
{
    [Fact]
    public void TheSampleTranslatesToItsCheckedDocument()
    {
        using var host = new DesktopHost(SampleMovie.Folder) { KeepRecords = true };
        using var installed = NativeHost.Install(host);
        var helper = new PlatformHelper_iOS(PlatformComponentType.MoivePlan, null);
        var super = new SuperMoviePlanManager { OnGetPlatformHelper = () => helper };

        super.AutoLoadJson(File.ReadAllText(Path.Combine(SampleMovie.Folder, SampleMovie.PlanFile)));
        super.CheckShaderAssets();
        var document = Assert.Single(super.GetRenderPipelineEntities());

        Assert.Empty(host.Refused);
        var text = SampleBuilder.ToFileText(document);
        var golden = Path.Combine(SampleMovie.Folder, SampleMovie.GoldenFile);
        if (Environment.GetEnvironmentVariable("TARVO_WRITE_SAMPLES") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(golden)!);
            File.WriteAllText(golden, text);
        }
        Assert.Equal(File.ReadAllText(golden).ReplaceLineEndings("\n"), text);
        // The compact dump reads back as the same document.
        Assert.Equal(document, Json.FromJson<List<RenderPipelineEntity>>(super.GetPipelineJson())![0]);
        Assert.Equal(
            ["info.json", "templates/filter-saturation.json", "templates/watermark.json", "masks/soft-frame.json", "templates/main.json",
             "templates/shift-drift.json", "templates/title.json"],
            host.RequestsOf<PlatformBasicResourcePathEntity>().Select(r => r.url));
        Assert.Equal(["photos/lake.png", SampleMovie.ClipFile, "photos/hills.png"],
            host.RequestsOf<PlatformBasicTextureSizeEntity>().Select(r => r.url));
    }
}
