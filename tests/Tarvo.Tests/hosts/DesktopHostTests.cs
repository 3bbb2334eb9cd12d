/*
 * Checks the answers DesktopHost gives to requests other than clips: settings, clock, resource
 * files, still images, returned frames and request records. Each test creates a host over a
 * temporary folder, installs it with NativeHost.Install and sends a struct through NativeExchange,
 * which returns the answer in a struct of the same type. Texture requests also leave their result
 * in the texture named by texturePtr, so those tests run inside GpuTest.Run and read the pixels
 * back. ImageTopDown is the shared picture; its rows run from the top, while texture rows run from
 * the bottom.
 */
using System.Runtime.InteropServices;
using Tarvo.Bridge;
using Tarvo.Hosts;
using Tarvo.Runtime;

namespace Tarvo.Tests.Hosts;

public sealed class DesktopHostTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so files written by one test are not seen by
    /// another.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("tarvo-desktop-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    private static T Send<T>(T request) where T : struct => NativeExchange.Invoke(NativePlatformLibrary.Default, request);

    // A 4x2 image, top row red/green/blue/white, bottom row black/gray/yellow/transparent.
    private static readonly Color32[] ImageTopDown =
    {
        new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), new(255, 255, 255, 255),
        new(0, 0, 0, 255), new(128, 128, 128, 255), new(255, 255, 0, 255), new(0, 0, 0, 0),
    };

    /// <summary>
    /// Writes the eight pixels as 32 RGBA bytes, top row first. The name may contain a folder, as
    /// in "photos/p.png", so the parent directory is created before the file.
    /// </summary>
    private string WriteImage(string name)
    {
        var bytes = ImageTopDown.SelectMany(c => new[] { c.r, c.g, c.b, c.a }).ToArray();
        var path = Path.Combine(_root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ImageCodec.EncodePng(4, 2, bytes));
        return path;
    }

    [Fact]
    public void AnswersConfigurationFrameRateClockAndBlitStatusFromItsSettings()
    {
        // Captured by the clock's delegate, so assigning to it moves time forward without waiting.
        var now = 0.0;
        using var host = new DesktopHost(_root)
        {
            Configuration = new PlatformBasicPipelineRenderConfigEntity { logLevel = 1, enableOutputMirrorY = 1, enableAnalysisRenderPipeline = 2 },
            FrameRate = 25,
            Clock = new PlaybackClock(() => now),
        };
        using var _ = NativeHost.Install(host);

        // The request sets only its type and component, which must come back unchanged; the other
        // three values come from host.Configuration.
        var config = Send(new PlatformBasicPipelineRenderConfigEntity { type = PlatformStructType.BasicPipelineRenderConfig, componentType = PlatformComponentType.PreviewRender });
        Assert.Equal((PlatformStructType.BasicPipelineRenderConfig, PlatformComponentType.PreviewRender, 1, 1, 2),
            (config.type, config.componentType, config.logLevel, config.enableOutputMirrorY, config.enableAnalysisRenderPipeline));
        Assert.Equal(25, Send(new PlatformBasicTargetFrameRateEntity { type = PlatformStructType.BasicTargetFrameRate }).frameRate);
        Assert.Equal(1, Send(new PlatformBasicBlitStatusEntity { type = PlatformStructType.BasicBlitStatus }).rendered);

        host.Clock.Seek(2f);
        host.Clock.Play();
        now = 0.5;
        // Playback started at position 2 and the clock then advanced by 0.5, which gives 2.5.
        Assert.Equal(2.5f, Send(new PlatformPreviewGetRenderTimeEntity { type = PlatformStructType.PreviewGetRenderTime }).time);
    }

    [Fact]
    public void ServesResourcesAsPathsOrBytesAndRefusesTheRest()
    {
        // Holds characters that take several bytes in UTF-8: the text has 10 characters but 15
        // bytes, so a length counted in characters would be too short.
        File.WriteAllText(Path.Combine(_root, "info.json"), "{\"模板\":\"©\"}");
        using var host = new DesktopHost(_root);
        using var _ = NativeHost.Install(host);
        var ask = new PlatformBasicResourcePathEntity { type = PlatformStructType.BasicResourcePath, url = "info.json", tag = "" };

        Assert.Equal(Path.Combine(_root, "info.json"), Send(ask).filePath);

        // Switches the same request from a path to bytes in memory, and the path must then be
        // null. The setting stays on for the refused request below.
        host.AnswerResourcesAsBytes = true;
        var bytes = Send(ask);
        Assert.Null(bytes.filePath);
        // data is an unmanaged address and dataLength its size in bytes, so the content is copied
        // into a managed array before comparing.
        var copy = new byte[bytes.dataLength];
        Marshal.Copy(bytes.data, copy, 0, copy.Length);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_root, "info.json")), copy);

        var refused = Send(ask with { url = "../../etc/passwd" });
        // A refusal must leave both forms of answer empty: no path, no length and no address.
        Assert.Equal((null, 0, IntPtr.Zero), (refused.filePath, refused.dataLength, refused.data));
        Assert.Contains(host.Refused, r => r.Contains("outside", StringComparison.Ordinal));
    }

    [Fact]
    public void AnswersImageSizesFromTheDecodedFile()
    {
        WriteImage("photos/p.png");
        // Lies in the folder but cannot be decoded as an image, so its size is answered as 0 by 0.
        File.WriteAllText(Path.Combine(_root, "notes.txt"), "not an image");
        using var host = new DesktopHost(_root);
        using var _ = NativeHost.Install(host);
        var ask = new PlatformBasicTextureSizeEntity { type = PlatformStructType.BasicTextureSize, url = "photos/p.png", tag = "t", moviePlanTag = "plan" };

        var size = Send(ask);
        // A still has no length and is ready at once; moviePlanTag is handed back as it was sent.
        Assert.Equal((4, 2, 0f, 1, 0, "plan"), (size.width, size.height, size.totalTime, size.isReady, size.rotation, size.moviePlanTag));
        var none = Send(ask with { url = "notes.txt" });
        Assert.Equal((0, 0), (none.width, none.height));
    }

    [Fact]
    public void DecodesImagesIntoRequestedTexturesAndWritesReturnedFrames()
    {
        WriteImage("p.png");
        var output = Path.Combine(_root, "out");
        GpuTest.Run(() =>
        {
            using var host = new DesktopHost(_root, output);
            using var installed = NativeHost.Install(host);
            // Has the image's own size, so its pixels can be compared exactly; the other target is
            // twice as large and tests scaling.
            var target = new RenderTexture(4, 2);
            var large = new RenderTexture(8, 4);
            try
            {
                Send(new PlatformBasicTextureDataEntity { type = PlatformStructType.BasicTextureData, url = "p.png", texturePtr = target.NativePtr, width = 4, height = 2 });
                var got = Pixels.Read(target);
                // Row 0 of a texture is the bottom row of the image.
                for (var y = 0; y < 2; y++)
                    for (var x = 0; x < 4; x++)
                        Assert.Equal(ImageTopDown[(1 - y) * 4 + x], got[y * 4 + x]);

                // Scaled to the texture's own size.
                Send(new PlatformBasicTextureDataEntity { type = PlatformStructType.BasicTextureData, url = "p.png", texturePtr = large.NativePtr, width = 4, height = 2 });
                // Row 3 is the top row of the 8x4 texture, so index 24 is the top left corner and
                // corresponds to the image's first, red pixel. A tolerance of 2 allows for the
                // scaling.
                Pixels.Near(ImageTopDown[0], Pixels.Read(large)[3 * 8 + 0], 2);

                Send(new PlatformBasicReturnVideoDataEntity { type = PlatformStructType.BasicReturnVideoData, texturePtr = target.NativePtr, width = 4, height = 2, frameIndex = 7 });
                // Frames may still be waiting to be written, so this has to come before the count
                // and the file are checked.
                host.FinishWrites();
                Assert.Equal(1, host.FramesWritten);
                var file = host.FramePath(7)!;
                // The frame index is padded to six digits, so 7 becomes 000007.
                Assert.Equal(Path.Combine(output, "000007.png"), file);
                var decoded = ImageCodec.Decode(File.ReadAllBytes(file))!.Value;
                Assert.Equal((4, 2), (decoded.Width, decoded.Height));
                // Writing turns the rows back, so the file matches the top-down picture without
                // flipping, transparent pixel included.
                Assert.Equal(ImageTopDown.SelectMany(c => new[] { c.r, c.g, c.b, c.a }), decoded.Rgba);
            }
            finally
            {
                target.Destroy();
                large.Destroy();
            }
        });
    }

    /// <summary>
    /// Each row pairs something that happens between two requests for a still with whether the
    /// second request must upload again. Only an untouched texture may keep its earlier upload.
    /// </summary>
    public static TheoryData<string, bool> StillHazards => new()
    {
        { "untouched", false },
        { "drawn into by the module", true },
        { "a larger texture made in its place", true },
        { "pipelines cleared (903)", true },
        { "source released (911)", true },
        { "another source asked into it", true },
    };

    [Theory]
    [MemberData(nameof(StillHazards))]
    public void AStillIsUploadedOnceAndAgainWheneverItsTextureMayHaveChanged(string hazard, bool uploadedAgain)
    {
        WriteImage("p.png");
        WriteImage("q.png");
        // This colour does not occur in the image, so finding it afterwards means that no upload
        // took place.
        var marker = new Color32(1, 2, 3, 4);
        GpuTest.Run(() =>
        {
            using var host = new DesktopHost(_root);
            using var installed = NativeHost.Install(host);
            var target = new RenderTexture(4, 2);
            // Reads target when it is called, so after the texture has been replaced the same
            // function asks for the new one.
            void Ask(string url) => Send(new PlatformBasicTextureDataEntity { type = PlatformStructType.BasicTextureData, url = url, texturePtr = target.NativePtr, width = 4, height = 2 });
            try
            {
                Ask("p.png");
                var url = "p.png";
                // "untouched" has no case here and passes straight through to the second request.
                switch (hazard)
                {
                    case "drawn into by the module":
                        Graphics.ClearRenderTarget(target, new Color(0, 0, 1, 1));
                        break;
                    case "a larger texture made in its place":
                        // The same name or another: the runtime's write stamps tell them apart either way.
                        target.Destroy();
                        target = new RenderTexture(8, 4);
                        break;
                    case "pipelines cleared (903)":
                        Send(new PlatformBasicClearPipelineRenderEntity { type = PlatformStructType.BasicClearPipelineRender });
                        break;
                    case "source released (911)":
                        Send(new PlatformBasicResourceReleaseEntity { type = PlatformStructType.BasicResourceRelease, url = "p.png", tag = "" });
                        break;
                    case "another source asked into it":
                        // Both files hold the same picture, so the pixel check below serves for
                        // either; only the url differs.
                        url = "q.png";
                        break;
                }
                // Written behind the runtime's back: only a host that uploads again replaces it.
                Scribble(target, marker);
                // This second request decides the test: it either overwrites the marker or leaves
                // it in place.
                Ask(url);

                // The width read back tells the cases apart: 4 allows an exact comparison, while
                // the larger texture holds a scaled image. In the exact case i = 5 is row 1,
                // column 1, which is picture entry 1, green.
                var got = HostTextures.Read(target.NativePtr, out var w, out _);
                if (!uploadedAgain) Assert.All(got, p => Assert.Equal(marker, p));
                else if (w == 4)
                    for (var i = 0; i < got.Length; i++) Assert.Equal(ImageTopDown[(1 - i / 4) * 4 + i % 4], got[i]);
                else Pixels.Near(ImageTopDown[0], got[3 * 8 + 0], 2);
            }
            finally
            {
                target.Destroy();
            }
        });
    }

    /// <summary>
    /// Fills the whole texture through GL directly and not through Graphics, so the runtime does
    /// not learn of the change and the host cannot take it for a drawn texture.
    /// </summary>
    private static unsafe void Scribble(RenderTexture target, Color32 colour)
    {
        var gl = GpuDevice.Current.GL;
        var pixels = Enumerable.Repeat(new[] { colour.r, colour.g, colour.b, colour.a }, target.Width * target.Height).SelectMany(c => c).ToArray();
        // TexSubImage2D writes to whichever texture is bound, so the target has to be bound first.
        gl.BindTexture(Silk.NET.OpenGL.TextureTarget.Texture2D, target.Handle);
        // The array is pinned so that the garbage collector cannot move it while GL reads from the
        // pointer. It holds four bytes per pixel, 32 for a 4x2 target.
        fixed (byte* p = pixels)
            gl.TexSubImage2D(Silk.NET.OpenGL.TextureTarget.Texture2D, 0, 0, 0, (uint)target.Width, (uint)target.Height,
                Silk.NET.OpenGL.PixelFormat.Rgba, Silk.NET.OpenGL.PixelType.UnsignedByte, p);
    }

    [Fact]
    public void KeepsNoRecordsUnlessAskedAndSaysSoWhenTheyAreRead()
    {
        using var host = new DesktopHost(_root);
        using var _ = NativeHost.Install(host);
        var ask = new PlatformBasicTargetFrameRateEntity { type = PlatformStructType.BasicTargetFrameRate };
        Send(ask);
        // Reading records that were not kept throws and does not return an empty list, which could
        // be mistaken for no requests having come in.
        Assert.Throws<InvalidOperationException>(() => host.Requests);
        Assert.Throws<InvalidOperationException>(() => host.RequestsOf<PlatformBasicTargetFrameRateEntity>());

        host.KeepRecords = true;
        Send(ask);
        // The same request was sent twice but appears once: recording starts when KeepRecords is
        // set and does not reach back.
        Assert.Equal([PlatformStructType.BasicTargetFrameRate], host.Codes);
    }
}
