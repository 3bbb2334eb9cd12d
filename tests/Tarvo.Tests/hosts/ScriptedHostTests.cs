/*
 * Checks the scripted host that stands in for a platform: requests sent through the native
 * exchange must reach it, be recorded and get the prepared answers. A host has to be installed
 * before Send is called, and the install is undone when its using variable goes out of scope.
 * Colours computed from a source's url, tag and frame time let a test tell from pixels alone which
 * frame was asked for.
 */
using Tarvo.Bridge;
using Tarvo.Hosts;
using Tarvo.Runtime;

namespace Tarvo.Tests.Hosts;

public class ScriptedHostTests
{
    /// <summary>
    /// Returns the struct as the host answered it. The caller must set the type field, which
    /// selects the handler.
    /// </summary>
    private static T Send<T>(T request) where T : struct => NativeExchange.Invoke(NativePlatformLibrary.Default, request);

    [Fact]
    public void RecordsInOrderAndAnswersOnceThenStandingThenDefault()
    {
        using var host = new ScriptedHost { FrameRate = 24 };
        // The standing answer is registered first on purpose: the Once answers still go ahead of
        // it, in the order they were added.
        host.On<PlatformBasicTargetFrameRateEntity>(PlatformStructType.BasicTargetFrameRate, r => r with { frameRate = 60 })
            .Once<PlatformBasicTargetFrameRateEntity>(PlatformStructType.BasicTargetFrameRate, r => r with { frameRate = 1 })
            .Once<PlatformBasicTargetFrameRateEntity>(PlatformStructType.BasicTargetFrameRate, r => r with { frameRate = 2 });
        // Using variables are disposed in reverse order, so the host is uninstalled before it is
        // disposed itself.
        using var _ = NativeHost.Install(host);
        var ask = new PlatformBasicTargetFrameRateEntity { type = PlatformStructType.BasicTargetFrameRate };

        Assert.Equal(new[] { 1, 2, 60, 60 }, Enumerable.Range(0, 4).Select(_ => Send(ask).frameRate));
        // Nothing is registered for this code, so the request comes back with its fields as sent.
        Assert.Equal(7, Send(new PlatformBasicErrorMessageEntity { type = PlatformStructType.BasicErrorMessage, code = 7 }).code);
        Assert.Equal(
            new[] { PlatformStructType.BasicTargetFrameRate, PlatformStructType.BasicTargetFrameRate, PlatformStructType.BasicTargetFrameRate,
                    PlatformStructType.BasicTargetFrameRate, PlatformStructType.BasicErrorMessage },
            host.Codes);
        // The struct does not belong to this code, which is rejected at registration rather than
        // at the first request.
        Assert.Throws<ArgumentException>(() => host.On<PlatformBasicTargetFrameRateEntity>(PlatformStructType.BasicBlitStatus, r => r));
    }

    [Fact]
    public void AnswersSizesAndPreinputOfTheSourcesItWasGiven()
    {
        var flags = new PlatformBasicPreinputEntity { isMirrorY = 1, isYUV = 1 };
        using var host = new ScriptedHost().AddSource("v.mp4", "c1", 640, 360, 3.5f, 90, flags);
        using var _ = NativeHost.Install(host);

        var size = Send(new PlatformBasicTextureSizeEntity { type = PlatformStructType.BasicTextureSize, url = "v.mp4", tag = "c1" });
        Assert.Equal((640, 360, 3.5f, 90, 1), (size.width, size.height, size.totalTime, size.rotation, size.isReady));
        var data = Send(new PlatformBasicTextureDataEntity { type = PlatformStructType.BasicTextureData, url = "v.mp4", tag = "c1" });
        Assert.Equal(flags, data.preinputEntity);
        // A source is found by url and tag together; with another tag the sizes stay 0.
        var unknown = Send(new PlatformBasicTextureSizeEntity { type = PlatformStructType.BasicTextureSize, url = "v.mp4", tag = "other" });
        Assert.Equal((0, 0), (unknown.width, unknown.height));
    }

    [Fact]
    public void FillsRequestedTexturesWithTheSourceColourAndReadsFramesBack()
    {
        GpuTest.Run(() =>
        {
            using var host = new ScriptedHost();
            using var _ = NativeHost.Install(host);
            var rt = new RenderTexture(3, 2);
            // The texture is destroyed even when an assertion throws, while the host is still
            // installed.
            try
            {
                Send(new PlatformBasicTextureDataEntity { type = PlatformStructType.BasicTextureData, url = "v.mp4", tag = "c1", frameTime = 2.57f, texturePtr = rt.NativePtr });
                var expected = ScriptedHost.SourceColour("v.mp4", "c1", 2.57f);
                Assert.All(Pixels.Read(rt), p => Assert.Equal(expected, p));
                Assert.Equal(2.57f, ScriptedHost.FrameTimeOf(expected));

                // The same source and time under another request type must give a different colour
                // that still carries the time 2.57.
                Send(new PlatformBasicTextureDataEntity { type = PlatformStructType.ParameterPortraitMattingTextureData, url = "v.mp4", tag = "c1", frameTime = 2.57f, texturePtr = rt.NativePtr });
                var matting = Pixels.Read(rt)[0];
                Assert.NotEqual(expected, matting);
                Assert.Equal(2.57f, ScriptedHost.FrameTimeOf(matting));

                // Green replaces the fill colour, so the returned pixels can only come from the
                // texture as it is now.
                Graphics.ClearRenderTarget(rt, new Color(0, 1, 0, 1));
                Send(new PlatformBasicReturnVideoDataEntity { type = PlatformStructType.BasicReturnVideoData, texturePtr = rt.NativePtr, width = 3, height = 2, frameIndex = 1 });
                var frame = Assert.Single(host.ReturnedFrames);
                Assert.Equal((3, 2, 1), (frame.Width, frame.Height, frame.Request.frameIndex));
                Assert.All(frame.Pixels, p => Assert.Equal(new Color32(0, 255, 0, 255), p));
                // Only the two texture data requests count as fills; the returned frame does not.
                Assert.Equal(2, host.FilledTextures.Count);
            }
            finally { rt.Destroy(); }
        });
    }

    /// <summary>
    /// Time is told apart in steps of 0.01: 12.34 must read back as 12.34, and 12.35 must give
    /// another colour. Non-ASCII urls and tags have to work too.
    /// </summary>
    [Theory]
    [InlineData("a", "", 0f)]
    [InlineData("a", "t", 0f)]
    [InlineData("b", "", 12.34f)]
    [InlineData("素材", "©", 327.67f)]
    public void SourceColoursTellSourcesAndTimesApart(string url, string tag, float time)
    {
        var c = ScriptedHost.SourceColour(url, tag, time);
        // Compares after rounding to two decimals, the resolution the colour has to keep.
        Assert.Equal(time, ScriptedHost.FrameTimeOf(c), 2);
        Assert.NotEqual(c, ScriptedHost.SourceColour(url + "x", tag, time));
        Assert.NotEqual(c, ScriptedHost.SourceColour(url, tag, time + 0.01f));
    }
}
