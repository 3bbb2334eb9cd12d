/*
 * Feeds GpuDevice.WindowDrivers made-up environment variables and checks the driver list it
 * returns. A null result means no list is imposed; otherwise the list must omit Wayland and still
 * offer X11.
 */
using Tarvo.Runtime;

public class WindowDriverTests
{
    // The Wayland driver is passed over only where it cannot connect; a driver the user names always wins.
    [Theory]
    [InlineData(null, null, null, true)]
    [InlineData("relative/dir", null, null, true)]
    [InlineData("/no/such/tarvo/dir", "wayland-0", null, true)]
    [InlineData("TEMP", null, null, false)]
    [InlineData(null, "/run/user/0/wayland-0", null, false)]
    [InlineData(null, null, "x11", false)]
    public void Wayland_is_left_out_only_when_it_cannot_connect(string? runtimeDir, string? waylandDisplay, string? userDriver, bool leftOut)
    {
        // Attribute arguments must be constants, so "TEMP" stands for the temp path, an absolute
        // directory that exists.
        var env = new Dictionary<string, string?>
        {
            ["XDG_RUNTIME_DIR"] = runtimeDir == "TEMP" ? Path.GetTempPath() : runtimeDir,
            ["WAYLAND_DISPLAY"] = waylandDisplay,
            ["SDL_VIDEO_DRIVER"] = userDriver,
        };
        // The lookup reads just this dictionary and gives null for other names, so the machine's
        // real environment cannot change the outcome.
        var drivers = GpuDevice.WindowDrivers(name => env.GetValueOrDefault(name));
        if (!leftOut)
        {
            Assert.Null(drivers);
            return;
        }
        Assert.NotNull(drivers);
        // Splitting compares whole driver names rather than substrings.
        var list = drivers.Split(',');
        Assert.DoesNotContain("wayland", list);
        Assert.DoesNotContain("offscreen", list);
        Assert.Contains("x11", list);
    }
}
