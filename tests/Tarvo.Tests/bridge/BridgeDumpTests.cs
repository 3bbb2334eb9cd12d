/*
 * Checks that, with the JSON, in/out texture and frame data switches on, three helper calls leave
 * their files under IOPlus.TempDirRoot. The constructor points the roots into a fresh scratch
 * folder, the test body runs on the GL thread through GpuTest.Run, and Dispose undoes the roots
 * and removes the folder. The roots are process state, so the class sits in a collection that does
 * not run in parallel.
 */
using Tarvo.Bridge;
using Tarvo.Foundations;
using Tarvo.Hosts;
using Tarvo.Runtime;

namespace Tarvo.Tests.Bridge;

/// <summary>The debug dumps the configuration switches on, written under a scratch temp root.</summary>
[Collection(BridgeGlobals.Name)]
public sealed class BridgeDumpTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarvo-dumps-").FullName;

    public BridgeDumpTests() => IOPlus.ConfigureRoots(RuntimePlatform.Android, Path.Combine(_dir, "app"), Path.Combine(_dir, "user"));

    public void Dispose()
    {
        // Reset first, so the roots no longer point into the folder when it is deleted.
        IOPlus.ResetRoots();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void SwitchedOnDumpsLandUnderTheTempRoot()
    {
        GpuTest.Run(() =>
        {
            using var host = new ScriptedHost
            {
                Configuration = new() { logLevel = 1, enableSaveJson = 1, enableSaveInOutTexture = 1, enableSaveUpdateDataFrame = 1 },
            };
            using var _ = NativeHost.Install(host);
            var helper = new PlatformHelper_iOS(PlatformComponentType.MoivePlan, null);
            helper.BasicPipelineRenderConfig();
            var frame = OutputHandOverTests.MakeFrame();
            // The sides are swapped against the 3x2 frame to take the 90 degree turn below.
            var turned = new RenderTexture(2, 3);
            try
            {
                helper.BasicReturnVideoData(0, null, 0, frame, 12, 20, 30f);
                helper.BlitPreinputForAndroid(frame, turned, default, 90, 7);
                helper.BasicFramesInfos(new (KeyframeInfos?, KeyframeInfos?)[] { (null, null) });
            }
            finally
            {
                frame.Destroy();
                turned.Destroy();
                helper.Clear_PipelineLife();
            }

            var image = Path.Combine(IOPlus.TempDirRoot, "Images", "12.png");
            var decoded = ImageCodec.Decode(File.ReadAllBytes(image))!.Value;
            Assert.Equal((3, 2), (decoded.Width, decoded.Height));

            // GetFiles promises no order, so the names are sorted; after equal leading digits "in"
            // comes before "out".
            var blits = Directory.GetFiles(Path.Combine(IOPlus.TempDirRoot, "Blit")).Select(Path.GetFileName).Order().ToArray();
            Assert.Equal(2, blits.Length);
            Assert.Matches(@"^\d+_7_preinput-in\.png$", blits[0]);
            Assert.Matches(@"^\d+_7_preinput-out\.png$", blits[1]);

            var json = File.ReadAllText(Path.Combine(IOPlus.TempDirRoot, "KeyframeMoviePlans.json"));
            // A pair of nulls still writes one null into each list.
            Assert.Equal("{\"moviePlans\":[null],\"parameterPortraitMattings\":[null]}", json);
        });
    }
}
