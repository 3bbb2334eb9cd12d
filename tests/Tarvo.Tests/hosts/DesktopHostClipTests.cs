/*
 * Checks how DesktopHost answers requests about video clips. Each test writes small clips into a
 * temporary resource folder, installs a host over it and sends request structs through
 * NativeExchange, which returns the answer in a struct of the same type. host.Refused shows which
 * urls were turned away, and host.Videos shows how many decoders were started or are open.
 */
using Tarvo.Bridge;
using Tarvo.Hosts;
using Tarvo.Runtime;

namespace Tarvo.Tests.Hosts;

/// <summary>The desktop host answering for clips: sizes and lengths, frames into textures, names that are only names, give-back.</summary>
public sealed class DesktopHostClipTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every test works in its own folder and
    /// Dispose removes it.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("tarvo-host-clips-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    private static T Send<T>(T request) where T : struct => NativeExchange.Invoke(NativePlatformLibrary.Default, request);

    private static PlatformBasicTextureSizeEntity SizeOf(string url) =>
        new() { type = PlatformStructType.BasicTextureSize, url = url, tag = "" };

    [Fact]
    public void Names_that_look_like_protocols_or_options_are_read_as_the_files_they_name()
    {
        // Twenty frames at ten per second give the 2 seconds expected below.
        var clip = TestClips.Numbered(Path.Combine(_root, "clip.mp4"), frames: 20, rate: 10, width: 24, height: 16);
        // Each entry would mean a protocol or an option on an ffmpeg command line, but here it is
        // the literal name of a file. The file system has to allow colons, pipes and quotes in
        // names.
        string[] names = ["concat:clip.mp4|clip.mp4", "pipe:0", "-f lavfi -i testsrc.mp4", "say \"-y\" then.mp4", "http:clip.mp4", "subfile,,start,0,end,0,,:clip.mp4"];
        foreach (var name in names) File.Copy(clip, Path.Combine(_root, name));
        using var host = new DesktopHost(_root);
        using var _ = NativeHost.Install(host);

        foreach (var name in names)
        {
            var size = Send(SizeOf(name));
            // The name stands on both sides only so that a failure shows which file it concerns.
            Assert.Equal((name, 24, 16, 2f, 1), (name, size.width, size.height, size.totalTime, size.isReady));
        }
        Assert.Empty(host.Refused);

        // Names of other places never reach ffmpeg.
        foreach (var url in new[] { "http://127.0.0.1:9/clip.mp4", "pipe:1", "concat:clip.mp4|other.mp4", "../clip.mp4" })
        {
            var size = Send(SizeOf(url));
            Assert.Equal((url, 0, 0), (url, size.width, size.height));
        }
        Assert.Equal(4, host.Refused.Count);
        // Counts over the whole test, so the six sizes answered above did not start a decoder
        // either.
        Assert.Equal(0, host.Videos.DecodersStarted);
    }

    [Fact]
    public void A_link_reaches_the_decoder_as_its_target_and_only_when_that_lies_in_the_folder()
    {
        var outside = Directory.CreateTempSubdirectory("tarvo-outside-").FullName;
        try
        {
            TestClips.Numbered(Path.Combine(outside, "secret.mp4"), frames: 10, rate: 10);
            TestClips.Numbered(Path.Combine(_root, "real.mp4"), frames: 20, rate: 10);
            // The relative target is resolved from the link's own folder, so it stays inside the
            // resource folder.
            File.CreateSymbolicLink(Path.Combine(_root, "inside.mp4"), "real.mp4");
            File.CreateSymbolicLink(Path.Combine(_root, "escape.mp4"), Path.Combine(outside, "secret.mp4"));
            using var host = new DesktopHost(_root);
            using var _ = NativeHost.Install(host);

            // The two clips differ in length, 2 seconds against 1, so the length tells which one
            // was read.
            Assert.Equal(2f, Send(SizeOf("inside.mp4")).totalTime);
            // Looked up by the path of the link's target, not by the link's own name.
            Assert.NotNull(host.Videos.Clip(Path.Combine(_root, "real.mp4"), out var why));
            Assert.Equal((0, 0f), (Send(SizeOf("escape.mp4")).width, Send(SizeOf("escape.mp4")).totalTime));
            Assert.All(host.Refused, r => Assert.Contains("outside the resource folder: escape.mp4", r));
        }
        finally
        {
            Directory.Delete(outside, true);
        }
    }

    [Fact]
    public void Clip_frames_fill_the_requested_texture_at_its_size_until_the_clip_is_given_back()
    {
        TestClips.Numbered(Path.Combine(_root, "clip.mp4"));
        GpuTest.Run(() =>
        {
            using var host = new DesktopHost(_root);
            using var _ = NativeHost.Install(host);
            // Smaller than the 32x32 clip and of another shape, so each frame has to be scaled to
            // the texture and not to the width and height in the request.
            var target = new RenderTexture(6, 4);
            try
            {
                var size = Send(SizeOf("clip.mp4") with { tag = "t" });
                Assert.Equal((32, 32, 3f, 0), (size.width, size.height, size.totalTime, size.rotation));
                // At 30 frames per second the frame is the time times 30, rounded down: 0.55 gives
                // 16.5 and so frame 16. The times step forward, jump ahead and then go back, so
                // decoding cannot rely on rising times.
                foreach (var (time, frame) in new[] { (0.5f, 15), (0.55f, 16), (2.5f, 75), (0.1f, 3) })
                {
                    var answer = Send(new PlatformBasicTextureDataEntity
                    {
                        type = PlatformStructType.BasicTextureData, url = "clip.mp4", tag = "t",
                        texturePtr = target.NativePtr, width = 32, height = 32, frameTime = time,
                    });
                    Assert.Equal(time, answer.frameTime);
                    var pixels = Pixels.Read(target);
                    Assert.Equal(24, pixels.Length);
                    // The colour encodes the frame number, and checking all 24 pixels shows that
                    // the frame covers the whole texture.
                    Assert.All(pixels, p => Assert.Equal(frame, TestClips.NumberOf(p.r, p.g, p.b)));
                }
                Assert.Equal(2, host.Videos.OpenDecoders);

                // Carries the same url and tag as the requests above; after it no decoder may stay
                // open.
                Send(new PlatformBasicResourceReleaseEntity { type = PlatformStructType.BasicResourceRelease, url = "clip.mp4", tag = "t" });
                Assert.Equal(0, host.Videos.OpenDecoders);
            }
            finally
            {
                target.Destroy();
            }
        });
    }
}
