/*
 * Checks the start-up controller's version message, its desktop start, its frame-rate setter and
 * the command-line parser. The version test needs the GL thread and an installed host, which
 * GpuTest.Run and ControllerRun give it; the others call the code directly. Tests that change
 * Application state put it back in a finally block, because it is process-wide.
 */
using Tarvo.Bridge;
using Tarvo.Controllers;
using Tarvo.Hosts;
using Tarvo.Runtime;

namespace Tarvo.Tests.Controllers;

[Collection(ControllerGlobals.Name)]
public class CenterControllerTests
{
    [Fact]
    public void Start_sends_the_module_version_once_with_its_own_component_type()
    {
        GpuTest.Run(() =>
        {
            using var run = new ControllerRun();
            run.Scene.Engine.RunFrame();
            run.Scene.Engine.RunFrame();
            // Two frames have run, so a version sent per frame instead of once at start would make
            // Single fail.
            var info = Assert.Single(run.Host.RequestsOf<PlatformBasicOrvaleTarvoModuleInfoEntity>());
            Assert.Equal((PlatformComponentType.Tarvo, 20210520), (info.componentType, info.version));
        });
    }

    [Fact]
    public void On_a_desktop_platform_start_needs_no_host()
    {
        var platform = Application.Platform;
        Application.Platform = RuntimePlatform.LinuxEditor;
        try
        {
            var center = new CenterController();
            center.Start();
            Assert.IsNotType<PlatformHelper_iOS>(center.GetPlatformHelper());
        }
        finally
        {
            Application.Platform = platform;
        }
    }

    [Fact]
    public void The_frame_rate_is_logged_and_set_as_given()
    {
        // The capture opens before the call, or the line it logs would be missed.
        using var log = Log.Capture();
        var previous = Application.TargetFrameRate;
        try
        {
            CenterController.SetupApplicationTargetFrameRate(25);
            Assert.Equal(25, Application.TargetFrameRate);
            Assert.Contains("CenterController.SetupApplicationTargetFrameRate:25", log.Messages(LogLevel.Info));
        }
        finally
        {
            Application.TargetFrameRate = previous;
        }
    }

    /// <summary>
    /// A key takes the next argument only if that is no key itself: -a before -b gets an empty
    /// value. Plain words with no key before them, such as x and w in the third case, are dropped.
    /// </summary>
    [Theory]
    [InlineData(new[] { "prog", "-a", "b", "-c" }, "-a=b;-c=")]
    [InlineData(new[] { "prog", "-a", "-b" }, "-a=;-b=")]
    [InlineData(new[] { "prog", "x", "-k", "v", "w" }, "-k=v")]
    [InlineData(new[] { "prog" }, "")]
    public void Command_line_pairs_keys_with_the_next_plain_argument(string[] args, string pairs)
    {
        var parsed = CommandLineArgsCom.Parse(args);
        Assert.Equal(pairs, string.Join(";", parsed.Select(p => p.Key + "=" + p.Value)));
    }

    [Fact]
    public void A_key_given_twice_fails_the_parse()
        => Assert.Throws<ArgumentException>(() => CommandLineArgsCom.Parse(["prog", "-a", "1", "-a", "2"]));
}
