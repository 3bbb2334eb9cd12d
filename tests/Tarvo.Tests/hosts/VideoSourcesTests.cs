using System.Runtime.InteropServices;
using Tarvo.Hosts;

namespace Tarvo.Tests.Hosts;

/// <summary>The host's clips through the real ffmpeg: sizes, lengths, frames at source times, seeks and failures.</summary>
public sealed class VideoSourcesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tarvo-video-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    private string In(string name) => Path.Combine(_root, name);

    // The frame number in the middle pixel of a frame of the given size (rows from the bottom up).
    private static int NumberAt(byte[] frame, int width, int height)
    {
        var i = (height / 2 * width + width / 2) * 4;
        return TestClips.NumberOf(frame[i], frame[i + 1], frame[i + 2]);
    }

    [Fact]
    public void A_clip_gives_the_frame_shown_at_each_time_reading_forward_and_seeking_only_on_jumps()
    {
        var path = TestClips.Numbered(In("numbers.mp4"));
        using var videos = new VideoSources();

        var clip = videos.Clip(path, out var reason);
        Assert.Null(reason);
        Assert.Equal((32, 32, 3f, 30.0, 90), (clip!.Width, clip.Height, clip.Duration, clip.Rate, clip.SlotCount));

        // (source time, frame shown then, decoders started so far)
        var steps = new (float Time, int Frame, int Started)[]
        {
            (0f, 0, 1),
            (0.2f, 6, 1),            // mid-way between key frames 0 and 12
            (0.2f, 6, 1),            // the same frame again
            (0.22f, 6, 1),           // still frame 6: frame 7 starts at 0.2333...
            (0.228f, 7, 1),          // within a quarter frame of frame 7's start
            (7 / 30f, 7, 1),
            (0.5f, 15, 1),
            (2.6f, 78, 2),           // far ahead: a seek
            (2.7f, 81, 2),
            (0.55f, 16, 2),          // back to where the first decoder stands: it reads on
            (0.4f, 12, 3),           // behind both: another seek
            (2.999f, 89, 4),
            (3f, 89, 4),             // the end of the clip shows its last frame
            (9f, 89, 4),
        };
        foreach (var (time, frame, started) in steps)
        {
            var pixels = videos.Frame(path, 8, 6, time, 0, out reason);
            Assert.True(pixels != null, reason);
            Assert.Equal((time, frame, started), (time, NumberAt(pixels!, 8, 6), videos.DecodersStarted));
        }
        Assert.Equal(2, videos.OpenDecodersOf(path));

        // Another size is another decoder; giving the clip back stops them all.
        Assert.Equal(15, NumberAt(videos.Frame(path, 4, 4, 0.5f, 0, out _)!, 4, 4));
        var processes = videos.DecoderProcessIds;
        Assert.Equal(3, processes.Count);
        videos.Release(path);
        Assert.Equal(0, videos.OpenDecoders);
        Assert.All(processes, pid => Assert.False(TestClips.IsChild(pid), $"ffmpeg {pid} is left"));
    }

    [Fact]
    public void The_frames_a_run_lists_are_read_ahead_and_a_coming_jump_starts_its_decoder_early()
    {
        var path = TestClips.Numbered(In("numbers.mp4"));
        using var videos = new VideoSources();
        // Output frames 0..9 play 0.0 .. 0.9 s every 0.1 s; frames 10..14 go back to 0.1 .. 0.5 s.
        var plan = Enumerable.Range(0, 10).Select(i => (i, i / 10f))
            .Concat(Enumerable.Range(10, 5).Select(i => (i, (i - 9) / 10f))).ToList();
        videos.Plan([(path, plan)]);

        foreach (var (index, time) in plan)
        {
            var pixels = videos.Frame(path, 4, 4, time, index, out var reason);
            Assert.True(pixels != null, reason);
            Assert.Equal((index, (int)Math.Round(time * 30)), (index, NumberAt(pixels!, 4, 4)));
            // The decoder for the jump back is there before frame 10 asks for it.
            if (index == 8) Assert.Equal(2, videos.OpenDecodersOf(path));
        }
        Assert.Equal(2, videos.DecodersStarted);

        // A time the document did not list: the clip is read in full again.
        Assert.Equal(50, NumberAt(videos.Frame(path, 4, 4, 50 / 30f, 3, out _)!, 4, 4));
        Assert.Equal(51, NumberAt(videos.Frame(path, 4, 4, 51 / 30f, 4, out _)!, 4, 4));
    }

    [Fact]
    public void Rotation_metadata_turns_the_size_and_the_frames()
    {
        // Stored 48x32, red above blue, marked to be shown turned a quarter to the left.
        var stored = In("stored.mp4");
        TestClips.Ffmpeg(["-v", "error", "-y", "-f", "lavfi", "-i", "color=red:s=48x32:r=10:d=1",
            "-vf", "drawbox=x=0:y=16:w=48:h=16:color=blue:t=fill", "-c:v", "libx264", "-pix_fmt", "yuv420p", stored]);
        var turned = In("turned.mp4");
        TestClips.Ffmpeg(["-v", "error", "-y", "-i", stored, "-c", "copy", "-metadata:s:v:0", "rotate=90", turned]);

        using var videos = new VideoSources();
        var clip = videos.Clip(turned, out var reason);
        Assert.True(clip != null, reason);
        Assert.Equal((32, 48), (clip!.Width, clip.Height));

        var frame = videos.Frame(turned, 32, 48, 0.5f, 0, out reason)!;
        Assert.True(frame != null, reason);
        // Shown upright: the top of the stored picture is on the left.
        (byte R, byte B) At(int x, int y) => (frame[(y * 32 + x) * 4], frame[(y * 32 + x) * 4 + 2]);
        foreach (var y in new[] { 4, 24, 44 })
        {
            Assert.True(At(6, y) is { R: > 200, B: < 60 }, $"left at {y}: {At(6, y)}");
            Assert.True(At(26, y) is { R: < 60, B: > 200 }, $"right at {y}: {At(26, y)}");
        }
    }

    [Fact]
    public void Files_that_are_no_clips_are_refused_with_the_reason_and_leave_nothing_running()
    {
        File.WriteAllText(In("notes.mp4"), "not a clip at all");
        File.WriteAllBytes(In("empty.mp4"), []);
        // A concat script names another file; it must not be followed.
        var elsewhere = TestClips.Numbered(In("elsewhere.mp4"));
        File.WriteAllText(In("script.mp4"), $"ffconcat version 1.0\nfile {elsewhere}\n");
        using var videos = new VideoSources();

        foreach (var (name, expected) in new[] { ("notes.mp4", "ffprobe"), ("empty.mp4", "not a plain file"), ("script.mp4", "ffprobe") })
        {
            Assert.Null(videos.Clip(In(name), out var reason));
            Assert.Contains(expected, reason);
        }
        Assert.Equal(0, videos.DecodersStarted);
    }

    [Fact]
    public void A_clip_cut_short_ends_with_the_reason_and_its_decoder_is_reaped()
    {
        // The index at the front keeps the full length; the frames stop half way.
        var whole = TestClips.Numbered(In("whole.mp4"), extra: ["-movflags", "+faststart"]);
        var bytes = File.ReadAllBytes(whole);
        File.WriteAllBytes(In("cut.mp4"), bytes[..(bytes.Length / 2)]);
        using var videos = new VideoSources();
        var cut = In("cut.mp4");

        Assert.Equal(3f, videos.Clip(cut, out _)!.Duration);
        string? reason = null;
        IReadOnlyList<int> pids = [];
        var time = 0f;
        for (; time < 3f; time += 0.5f)
        {
            pids = videos.DecoderProcessIds.Count > 0 ? videos.DecoderProcessIds : pids;
            if (videos.Frame(cut, 4, 4, time, 0, out reason) == null) break;
        }
        Assert.InRange(time, 0.5f, 2.5f);
        Assert.Contains("decoding stopped at", reason);
        Assert.Equal(1, videos.DecodersStarted);
        Assert.Equal(0, videos.OpenDecoders);
        Assert.All(pids, pid => Assert.False(TestClips.IsChild(pid)));

        // A seek into the missing half decodes nothing.
        Assert.Null(videos.Frame(cut, 4, 4, 2.9f, 0, out reason));
        Assert.Contains("could be decoded", reason);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Theory]
    [InlineData(2)]  // SIGINT, as Ctrl-C in a terminal sends it to the whole group
    [InlineData(9)]  // SIGKILL
    public void A_decoder_stopped_from_outside_is_replaced_for_the_next_frame(int signal)
    {
        var path = TestClips.Numbered(In("numbers.mp4"));
        using var videos = new VideoSources();
        Assert.Equal(3, NumberAt(videos.Frame(path, 256, 256, 0.1f, 0, out _)!, 256, 256));
        var pid = Assert.Single(videos.DecoderProcessIds);
        Assert.Equal(0, kill(pid, signal));

        // Frames larger than the pipe holds: only the few read ahead or flushed after the signal are
        // served by it, the frames after them by a new decoder.
        for (var slot = 4; slot < 40; slot++)
        {
            var frame = videos.Frame(path, 256, 256, slot / 30f, 0, out var reason);
            Assert.True(frame != null, reason);
            Assert.Equal(slot, NumberAt(frame!, 256, 256));
        }
        Assert.Equal(2, videos.DecodersStarted);
        Assert.False(TestClips.IsChild(pid));
    }

    [Fact]
    public void A_silent_decoder_is_killed_after_the_timeout()
    {
        var path = TestClips.Numbered(In("numbers.mp4"));
        // Stands in for an ffmpeg that hangs: it never writes a frame.
        var silent = In("silent-ffmpeg");
        File.WriteAllText(silent, "#!/bin/sh\nexec sleep 30\n");
        File.SetUnixFileMode(silent, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        using var videos = new VideoSources(new VideoToolOptions { Ffmpeg = silent, Timeout = TimeSpan.FromSeconds(1) });

        Assert.NotNull(videos.Clip(path, out _));
        Assert.Null(videos.Frame(path, 4, 4, 0f, 0, out var reason));
        Assert.Contains("no frame in 1 s", reason);
        Assert.Equal(0, videos.OpenDecoders);
        Assert.Empty(TestClips.ChildrenNamed("sleep"));
    }
}
