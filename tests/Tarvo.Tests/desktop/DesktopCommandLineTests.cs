/*
 * Runs the desktop program as a separate process on a sample plan in a temporary folder, then
 * checks its exit status, its output text and the files it leaves. ProgramProcess.Folder gives the
 * working folder, whose indexer turns a relative name into a path. A test prepares or damages the
 * input first, calls ProgramProcess.Run, and only then reads the output folder. Failing runs must
 * name their reason without a stack trace, and must not leave files that could pass for a finished
 * export.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using SkiaSharp;
using Tarvo.Hosts;

namespace Tarvo.Tests.Desktop;

/// <summary>The desktop program run as its own process: exit status, what it prints and what it leaves on disk.</summary>
public class DesktopCommandLineTests
{
    [Theory]
    [InlineData("file", 1, "is a file, not a folder")]
    [InlineData("under-file", 1, "is a file")]
    [InlineData("uncreatable", 1, "cannot make /proc/")]
    [InlineData("unwritable", 1, "error: cannot write to /sys: permission denied")]
    [InlineData("missing-photo", 1, "error 0: 资源尺寸错误, (0,0) photos/lake.png\n  desktop host: no such file: photos/lake.png\n")]
    [InlineData("broken-photo", 1, "error 0: 资源尺寸错误, (0,0) photos/lake.png\n  desktop host: neither an image nor a clip: photos/lake.png (ffprobe: ")]
    [InlineData("size-on-export", 2, "export does not take --size")]
    public void An_output_that_cannot_be_made_ends_with_its_reason_and_leaves_no_folder(string setup, int exit, string said)
    {
        using var dir = ProgramProcess.Folder();
        File.WriteAllText(dir["file"], "not a folder");
        var plan = dir.SampleMovie(end: 1);
        // The second value is the folder that must not exist afterwards. It is null where the
        // target is a plain file or lies outside the test's own folder, so there is nothing to
        // check.
        var (args, output) = setup switch
        {
            "file" => (new[] { "export", plan, "--out", dir["file"] }, (string?)null),
            "under-file" => (["export", plan, "--out", dir["file/frames"]], null),
            "uncreatable" => (["export", plan, "--out", "/proc/tarvo-" + Guid.NewGuid().ToString("N")], null),
            // sysfs takes no new files, not even from root.
            "unwritable" => (["export", plan, "--out", "/sys"], null),
            "missing-photo" or "broken-photo" => (["export", plan, "--out", dir["out"]], dir["out"]),
            _ => (["export", plan, "--size", "360x640", "--out", dir["out"]], dir["out"]),
        };
        if (setup == "missing-photo") File.Delete(dir["movie/photos/lake.png"]);
        if (setup == "broken-photo") File.WriteAllText(dir["movie/photos/lake.png"], "not a picture");

        var r = ProgramProcess.Run(dir.Path, args);

        Assert.Equal(exit, r.Exit);
        // Line ends are made uniform because some expected texts span two lines and are written
        // with \n.
        Assert.Contains(said, r.Error.Replace("\r\n", "\n"));
        // Lines of a .NET stack trace begin this way, so this catches an exception that was
        // printed raw.
        Assert.DoesNotContain("   at ", r.Error);
        if (output != null) Assert.False(Directory.Exists(output), "the folder was made for a run that never rendered");
    }

    [Fact]
    public void A_folder_with_earlier_frames_is_refused_and_overwrite_removes_only_those_frames()
    {
        using var dir = ProgramProcess.Folder();
        var plan = dir.SampleMovie(end: 1);
        var output = Directory.CreateDirectory(dir["out"]).FullName;
        for (var i = 1; i <= 80; i++) File.WriteAllText(Path.Combine(output, FrameFiles.Name(i)), "old");
        File.WriteAllText(Path.Combine(output, "000081.png.part"), "left by a killed run");
        // Names close to a frame's but not equal to it: too few digits, no digits, or another
        // ending. 00001.png has five digits where a frame has six. The .png.part file above does
        // count, which makes 80 + 1 = 81.
        var kept = new[] { "notes.txt", "1.png", "cover.png", "00001.png", "000001.png.bak" };
        foreach (var k in kept) File.WriteAllText(Path.Combine(output, k), "mine");

        var refused = ProgramProcess.Run(dir.Path, ["export", plan, "--out", output]);
        Assert.Equal(1, refused.Exit);
        Assert.Contains("already holds 81 numbered frames; give --overwrite", refused.Error);
        // The refusal must come before anything is deleted or written: all 86 files are still
        // there.
        Assert.Equal(80 + 1 + kept.Length, Directory.GetFiles(output).Length);

        var r = ProgramProcess.Run(dir.Path, ["export", plan, "--out=" + output, "--overwrite"]);
        Assert.Equal(0, r.Exit);
        Assert.Contains("removed 81 numbered frames of an earlier export", r.Error);
        var frames = FrameFiles.In(output);
        // The upper bound keeps the test meaningful: with 80 or more new frames the old ones would
        // simply be overwritten, and their removal would not be shown.
        Assert.InRange(frames.Length, 2, 79);
        Assert.Contains($"{frames.Length} frames of 180x320 at 10 fps", r.Error);
        Assert.Equal(Enumerable.Range(1, frames.Length).Select(FrameFiles.Name), frames.Select(Path.GetFileName));
        // SKCodec.Create returns null for data it cannot read, such as the text "old" in the
        // earlier files.
        Assert.All(frames, f => Assert.NotNull(SKCodec.Create(f)));
        Assert.All(kept, k => Assert.Equal("mine", File.ReadAllText(Path.Combine(output, k))));
        Assert.Equal(frames.Length + kept.Length, Directory.GetFiles(output).Length);
    }

    [Fact]
    public void A_frame_that_cannot_be_written_ends_the_export_with_the_hosts_reason()
    {
        using var dir = ProgramProcess.Folder();
        var plan = dir.SampleMovie(end: 1);
        // A folder where the third frame's file should go: that write fails, the two before it stand.
        Directory.CreateDirectory(dir["out/000003.png"]);

        var r = ProgramProcess.Run(dir.Path, ["export", plan, "--out", dir["out"]]);

        Assert.Equal(1, r.Exit);
        Assert.Contains("error 0: ", r.Error);
        Assert.Contains($"  desktop host: cannot write {dir["out/000003.png"]}: Is a directory", r.Error);
        // GetFiles does not list folders, so the blocking 000003.png is absent. The exact list
        // also shows that no later frame and no .part file was left.
        Assert.Equal(["000001.png", "000002.png"], Directory.GetFiles(dir["out"]).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_portrait_matting_source_ends_the_export_with_the_resource_named()
    {
        using var dir = ProgramProcess.Folder();
        var plan = dir.SampleMovie(end: 1);
        // The first photo's input becomes its portrait-matting mask, which the desktop host cannot give.
        var template = dir["movie/templates/main.json"];
        var text = File.ReadAllText(template);
        const string photo = "\"paramType\": 0";
        // Finds the first paramType of 0 after _InputMainTex, so that only this input changes. If
        // either text is missing, the index of -1 makes the next call or slice throw, and the test
        // cannot pass on an unchanged template.
        var at = text.IndexOf(photo, text.IndexOf("\"_InputMainTex\"", StringComparison.Ordinal), StringComparison.Ordinal);
        File.WriteAllText(template, text[..at] + "\"paramType\": 13" + text[(at + photo.Length)..]);

        var r = ProgramProcess.Run(dir.Path, ["export", plan, "--out", dir["out"]]);

        Assert.Equal(1, r.Exit);
        Assert.Contains("error 30006: 宿主没有这个资源: photos/lake.png©p1 (0x0)\n  desktop host: no portrait matting on the desktop: photos/lake.png\n",
            r.Error.Replace("\r\n", "\n"));
        Assert.DoesNotContain("   at ", r.Error);
        Assert.False(Directory.Exists(dir["out"]), "the folder was made for a run that never rendered a frame");
    }

    [Fact]
    public void Analysis_and_dumps_go_into_the_output_folder_and_are_named()
    {
        using var dir = ProgramProcess.Folder();
        var plan = dir.SampleMovie(end: 0.2f);
        var output = dir["out"];

        var r = ProgramProcess.Run(dir.Path, ["export", plan, "--out=" + output, "--analysis", "--dump"]);

        Assert.Equal(0, r.Exit);
        var info = Path.Combine(output, "KeyframeMoviePlans.json");
        Assert.Contains("frames info written to " + info, r.Error);
        using (var doc = JsonDocument.Parse(File.ReadAllText(info)))
            Assert.Equal(1, doc.RootElement.GetProperty("moviePlans").GetArrayLength());
        var dumps = Path.Combine(output, "TarvoTemp");
        Assert.Contains("dumps go to " + dumps, r.Error);
        Assert.True(File.Exists(Path.Combine(dumps, "AIExportPlanController-MoviePlan.json")));
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(dumps, "Input")));
    }

    /// <summary>
    /// The statuses follow the shell convention of 128 plus the signal number: 128 + 2 for SIGINT
    /// and 128 + 15 for SIGTERM.
    /// </summary>
    [Theory]
    [InlineData(PosixSignal.SIGINT, 130)]
    [InlineData(PosixSignal.SIGTERM, 143)]
    public void A_signal_stops_the_export_after_the_frame_in_hand_and_says_so(PosixSignal signal, int exit)
    {
        using var dir = ProgramProcess.Folder();
        var output = dir["out"];

        var r = ProgramProcess.Run(dir.Path, ["export", "--out", output], p =>
        {
            var until = DateTime.UtcNow.AddMinutes(1);
            // Waits for three finished frames, leaving out .part files still being written. The
            // exit check and the one-minute limit keep a broken run from hanging the test.
            while (FrameFiles.In(output).Count(f => !f.EndsWith(".part", StringComparison.Ordinal)) < 3 && !p.HasExited && DateTime.UtcNow < until)
                Thread.Sleep(20);
            ProgramProcess.Signal(p, signal);
        });

        Assert.Equal(exit, r.Exit);
        var frames = FrameFiles.In(output);
        Assert.Contains($"interrupted after {frames.Length} of 70 frames", r.Error);
        // At least the three frames waited for must be there, and fewer than 70, since a full set
        // would mean the signal stopped nothing.
        Assert.InRange(frames.Length, 3, 69);
        Assert.Equal(Enumerable.Range(1, frames.Length).Select(FrameFiles.Name), frames.Select(Path.GetFileName));
        foreach (var f in frames)
        {
            // Decoding the picture, not just finding its name, shows that the last frame was not
            // cut off. A null bitmap fails the pattern too.
            using var bmp = SKBitmap.Decode(f);
            Assert.True(bmp is { Width: 180, Height: 320 }, f + " is not a whole frame");
        }
    }

    [Fact]
    public void The_benchmark_runs_without_ffmpeg_says_so_and_leaves_no_frames_behind()
    {
        using var dir = ProgramProcess.Folder();
        // The stills need nothing but the program (no clip to decode); a few of their frames, across the
        // dissolve, with small pictures: the case's own are as large as its frames.
        var plan = dir.Sample("stills", start: 1.9f, end: 2f);
        foreach (var (photo, shade) in new[] { ("dusk", (byte)60), ("meadow", (byte)200) })
            File.WriteAllBytes(dir[$"stills/photos/{photo}.png"], Tarvo.Runtime.ImageCodec.EncodePng(16, 9, Enumerable.Repeat(shade, 16 * 9 * 4).ToArray()));
        Directory.CreateDirectory(dir["bin"]);
        Directory.CreateDirectory(dir["tmp"]);
        // The runtime directory lies three levels below the .NET root, as shared, framework name
        // and version, so going up three times gives the value for DOTNET_ROOT.
        var runtime = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));

        var r = ProgramProcess.Run(dir.Path, ["benchmark", plan, "--size", "64x36", "--frames", "1"], environment: new Dictionary<string, string?>
        {
            // Nothing to start from PATH; the runtime is found without it.
            ["PATH"] = dir["bin"],
            ["DOTNET_ROOT"] = runtime,
            ["TMPDIR"] = dir["tmp"],
        });

        // Uses True instead of Equal so that a failure shows the program's error output.
        Assert.True(r.Exit == 0, r.Error);
        Assert.Contains("ffmpeg               no comparison: ffmpeg is not on PATH", r.Out);
        foreach (var figure in new[] { "module  ", "floor  ", "ratio module/floor", "export with frames" })
            Assert.Contains(figure, r.Out);
        // TMPDIR pointed the program's temporary files at this folder, so anything the benchmark
        // failed to remove would be found here.
        Assert.Empty(Directory.GetFileSystemEntries(dir["tmp"]));
    }
}
