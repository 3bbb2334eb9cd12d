/*
 * Checks the desktop program's command line and its export from within the test process. The
 * option cases call Options.Parse alone. The export cases pass its result to ExportRun.Run, or
 * drive a Session step by step, inside GpuTest.Run, and then look at the exit status, the frame
 * count or the PNG files written. Those runs share the process-wide Application.TargetFrameRate,
 * so each test reads it beforehand and puts it back afterwards, and the export class joins the
 * ControllerGlobals collection so that xUnit does not run it in parallel with that collection's
 * other tests.
 */
using SkiaSharp;
using Tarvo.Desktop;
using Tarvo.Runtime;
using Tarvo.Tests.Controllers;

namespace Tarvo.Tests.Desktop;

public class DesktopOptionsTests
{
    /// <summary>
    /// A row holds the arguments, the expected command and the expected message, and one of the
    /// last two is null. An empty command line counts as a request for help and gives no error. The
    /// messages are compared in full, so rewording one in the parser means changing its row here.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "help", null)]
    [InlineData(new[] { "--help" }, "help", null)]
    [InlineData(new[] { "export", "--out", "d" }, "export", null)]
    [InlineData(new[] { "export", "p.json", "--out", "d", "--effect-plan", "--analysis", "--mirror" }, "export", null)]
    [InlineData(new[] { "export" }, null, "export needs --out DIR")]
    [InlineData(new[] { "preprocess", "--out", "d", "--effect-plan" }, null, "preprocess takes a movie plan")]
    [InlineData(new[] { "benchmark", "--effect-plan" }, null, "benchmark takes a movie plan")]
    [InlineData(new[] { "render" }, null, "unknown command 'render'")]
    [InlineData(new[] { "preview", "--fast" }, null, "unknown switch '--fast'")]
    [InlineData(new[] { "preview", "a.json", "b.json" }, null, "one plan only ('a.json' and 'b.json')")]
    [InlineData(new[] { "benchmark", "--frames" }, null, "--frames needs a value")]
    [InlineData(new[] { "benchmark", "--size", "big" }, null, "bad value for --size: 'big'")]
    [InlineData(new[] { "benchmark", "--size=640x" }, null, "bad value for --size: '640x'")]
    [InlineData(new[] { "export", "--out=" }, null, "--out needs a value")]
    [InlineData(new[] { "export", "--out", "d", "--mirror=1" }, null, "--mirror takes no value")]
    [InlineData(new[] { "export", "--out", "d", "--frames", "5" }, null,
        "export does not take --frames: the plan sets the frame size (options.resolution) and the span (start, end); --frames is for benchmark")]
    [InlineData(new[] { "preview", "--out", "d" }, null, "preview does not take --out: it shows the frames in a window")]
    [InlineData(new[] { "preview", "--analysis" }, null, "preview does not take --analysis")]
    [InlineData(new[] { "benchmark", "--mirror" }, null, "benchmark does not take --mirror")]
    [InlineData(new[] { "preprocess", "--overwrite" }, null, "preprocess needs --out DIR")]
    public void Command_lines_parse_or_say_what_is_wrong(string[] args, string? command, string? error)
    {
        var (options, message) = Options.Parse(args);
        // A rejected line must give no options at all: with null options this reads null, which is
        // what the error rows expect.
        Assert.Equal(command, options?.Command);
        Assert.Equal(error, message);
    }

    [Fact]
    public void A_value_after_an_equals_sign_is_the_same_as_the_next_argument()
    {
        var spaced = Options.Parse(["benchmark", "p.json", "--size", "640x360", "--frames", "7"]).Options;
        var joined = Options.Parse(["benchmark", "--frames=7", "p.json", "--size=640x360"]).Options;
        // This relies on Options comparing by value, since the two parses give separate objects.
        // The second line also moves the plan path behind a switch, so the position of the plan
        // must not matter either.
        Assert.Equal(spaced, joined);
        Assert.Equal(("p.json", 640, 360, 7), (joined!.Plan, joined.Width, joined.Height, joined.Frames));

        // The argument is split at its first equals sign, so "--out=a=b" gives the value "a=b".
        // Naming a dump folder also turns dumping on, without a switch of its own.
        var export = Options.Parse(["export", "--out=a=b", "--dump-dir=d", "--overwrite"]).Options!;
        Assert.Equal(("a=b", true, "d", true), (export.Out, export.Dump, export.DumpDir, export.Overwrite));
    }
}

/// <summary>The README's main job, in process: the bundled sample exported through the native library and the desktop host.</summary>
[Collection(ControllerGlobals.Name)]
public class DesktopExportTests
{
    [Fact]
    public void The_sample_exports_to_frames_that_show_its_photos_and_mirror_exactly()
    {
        // The random name keeps test runs that share the temp folder apart; the finally block
        // removes the whole tree even when an assertion fails.
        var root = Path.Combine(Path.GetTempPath(), "tarvo-desktop-" + Guid.NewGuid().ToString("N"));
        try
        {
            var plain = Export(Path.Combine(root, "plain"), mirror: false);
            var mirrored = Export(Path.Combine(root, "mirrored"), mirror: true);
            Assert.Equal(70, plain.Length);
            // Mirroring may change the pixels but not the number or the names of the frames, which
            // the pairing by index further down depends on.
            Assert.Equal(plain.Select(Path.GetFileName), mirrored.Select(Path.GetFileName));
            Assert.Equal("000001.png", Path.GetFileName(plain[0]));

            // The first paragraph shows the lake photo, the second the clip and then the hills photo: each
            // frame's mean colour is nearer to its own picture's mean than to the others'.
            var lake = Mean(Path.Combine(AppContext.BaseDirectory, "samples/movie/photos/lake.png"));
            var hills = Mean(Path.Combine(AppContext.BaseDirectory, "samples/movie/photos/hills.png"));
            // Output frame 46 is at 4.5 s, 1 s into the clip: its frame 25.
            var still = Path.Combine(root, "clip-25.png");
            // The backslash reaches ffmpeg and keeps the comma inside the select expression, where
            // a bare comma would end the filter. The select filter counts from 0, so n = 25 is the
            // clip's 26th picture.
            TestClips.Ffmpeg(["-v", "error", "-y", "-i", Path.Combine(AppContext.BaseDirectory, "samples/movie/clips/testsrc2.mp4"),
                "-vf", "select=eq(n\\,25),scale=180:320", "-frames:v", "1", still]);
            var clip = Mean(still);
            foreach (var (frame, picture) in new[] { (10, lake), (30, lake), (46, clip), (55, hills), (68, hills) })
            {
                // File names count from 1 and the array from 0, so frame 46 is plain[45], at 45 /
                // 10 = 4.5 s.
                var m = Mean(plain[frame - 1]);
                // Comparing distances instead of fixed colours leaves room for whatever else is
                // drawn over the picture. MinBy returns one of the three tuples unchanged, so the
                // exact comparison that follows is sound for doubles.
                var nearest = new[] { lake, clip, hills }.MinBy(p => Distance(m, p));
                Assert.True(nearest == picture, $"frame {frame}: mean {m} is not nearest its picture");
            }

            // --mirror flips every frame top to bottom, pixel for pixel.
            foreach (var i in new[] { 0, 35, 69 })
            {
                // The first, a middle and the last frame are compared on a grid of every 7th row
                // and 5th column. Row y of the plain frame must equal row Height - 1 - y of the
                // mirrored one, so row 0 is matched with the bottom row.
                using var a = SKBitmap.Decode(plain[i]);
                using var b = SKBitmap.Decode(mirrored[i]);
                for (var y = 0; y < a.Height; y += 7)
                    for (var x = 0; x < a.Width; x += 5)
                        Assert.Equal(a.GetPixel(x, y), b.GetPixel(x, a.Height - 1 - y));
            }
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }

    [Fact]
    public void A_plan_without_documents_ends_the_export_with_an_error_and_no_folder()
    {
        var root = Path.Combine(Path.GetTempPath(), "tarvo-desktop-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(root);
            var plan = Path.Combine(root, "empty.json");
            File.WriteAllText(plan, """{"effectPlans":[]}""");
            // The plan is valid JSON with an empty list, so parsing the command line succeeds and
            // the failure has to come from the run itself, as exit status 1.
            var (options, error) = Options.Parse(["export", plan, "--effect-plan", "--out", Path.Combine(root, "out")]);
            Assert.Null(error);
            var frameRate = Application.TargetFrameRate;
            GpuTest.Run(() =>
            {
                using var log = Log.Capture();
                Assert.Equal(1, ExportRun.Run(options!));
            });
            Application.TargetFrameRate = frameRate;
            // The output folder must not be left behind, or even an empty one would look like the
            // result of an export.
            Assert.False(Directory.Exists(Path.Combine(root, "out")));
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Start and end both at 0 leave the sample at its full 70 frames. From 1 s to 3 s at 10 frames
    /// a second gives 2 * 10 + 1 = 21, so the frames at both ends count.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 70)]
    [InlineData(1f, 3f, 21)]
    public void The_progress_total_is_the_number_of_frames_handed_over(float start, float end, int frames)
    {
        // Beside the sample, so its resources resolve.
        var plan = Path.Combine(AppContext.BaseDirectory, "samples", "movie", "part-" + Guid.NewGuid().ToString("N") + ".json");
        var movie = Json.FromJson<Tarvo.Plans.MoviePlanEntity>(File.ReadAllText(Session.DefaultPlan(false)))!;
        movie.start = start;
        movie.end = end;
        File.WriteAllText(plan, Json.ToJson(movie));
        var frameRate = Application.TargetFrameRate;
        try
        {
            GpuTest.Run(() =>
            {
                using var log = Log.Capture();
                using var s = new Session(new Options { Command = "export", Plan = plan }, window: false);
                s.Scene.Engine.Invoke(nameof(Tarvo.Controllers.AIExportPlanController), "ExportStart", s.PlanText);
                // The total is read after ExportStart has taken the plan and before the frames are
                // run, as a progress display would need it; it is then compared with what the host
                // really received.
                var total = Session.TotalFrames(s.Scene.Export);
                s.Scene.RunUntilIdle(s.Scene.Export, 200);
                Assert.Equal((frames, frames), (total, s.Host.FramesReturned));
            });
        }
        finally
        {
            Application.TargetFrameRate = frameRate;
            File.Delete(plan);
        }
    }

    private static string[] Export(string output, bool mirror)
    {
        // No plan is named, so the run falls back to the bundled sample movie.
        var (options, error) = Options.Parse(mirror ? ["export", "--out", output, "--mirror"] : ["export", "--out", output]);
        Assert.Null(error);
        var frameRate = Application.TargetFrameRate;
        GpuTest.Run(() =>
        {
            using var log = Log.Capture();
            Assert.Equal(0, ExportRun.Run(options!));
        });
        Application.TargetFrameRate = frameRate;
        // The file system promises no order. The names are padded with zeros, so ordinal order is
        // frame order and index i is frame i + 1.
        return Directory.GetFiles(output, "*.png").Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>
    /// Averages each colour channel on the 0 to 255 scale and ignores alpha. The sums are doubles,
    /// so the division by the pixel count keeps its fraction.
    /// </summary>
    private static (double R, double G, double B) Mean(string png)
    {
        using var bmp = SKBitmap.Decode(png);
        double r = 0, g = 0, b = 0;
        foreach (var c in bmp.Pixels) { r += c.Red; g += c.Green; b += c.Blue; }
        var n = bmp.Pixels.Length;
        return (r / n, g / n, b / n);
    }

    private static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
}
