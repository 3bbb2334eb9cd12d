/*
 * Pins the records that the platform helpers build, send and keep. Most tests install a
 * ScriptedHost, call operations on a PlatformHelper_iOS, and compare the host's recorded requests
 * in call order with literal records. Comparing whole records also catches a wrong default or a
 * value left over from an earlier call. The base class is tested without a host: it passes the
 * record to its owner, or returns it when there is none. NativeHost and Log are static, so a test
 * that uses them holds a disposable scope while it runs.
 */
using Tarvo.Bridge;
using Tarvo.Engine;
using Tarvo.Hosts;
using Tarvo.Runtime;

namespace Tarvo.Tests.Bridge;

/// <summary>What each plain operation sends, what it keeps, and where the record goes.</summary>
public class PlatformHelperMessageTests
{
    /// <summary>
    /// With one separator the text is cut there, and either side may be empty. With none, or with
    /// two as in "a©b©c", the whole text becomes the url and the tag is an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("a©b", "a", "b")]
    [InlineData("ab", "ab", "")]
    [InlineData("a©b©c", "a©b©c", "")]
    [InlineData("a©", "a", "")]
    [InlineData("©b", "", "b")]
    [InlineData("", "", "")]
    [InlineData("视频/片段.mp4©第一段", "视频/片段.mp4", "第一段")]
    public void AnalyzeUrlSplitsOnExactlyOneSeparator(string text, string url, string tag)
    {
        Assert.Equal((url, tag), PlatformHelper.AnalyzeURL(text));
    }

    [Fact]
    public void ConfigurationStartsEmptyRepeatsTheLastAnswerAndSwitchesTheLog()
    {
        using var capture = Log.Capture();
        using var host = new ScriptedHost
        {
            Configuration = new PlatformBasicPipelineRenderConfigEntity { logLevel = 0, enableSaveJson = 1 },
        };
        using var _ = NativeHost.Install(host);
        var helper = new PlatformHelper_iOS(PlatformComponentType.PreviewRender, null);

        // Before the first answer only type and componentType are filled in; the other fields have
        // their defaults.
        Assert.Equal(new PlatformBasicPipelineRenderConfigEntity { type = PlatformStructType.BasicPipelineRenderConfig, componentType = PlatformComponentType.PreviewRender },
            helper.GetBasicPipelineRenderConfig());

        // This one answer carries a componentType that differs from the helper's own, so the
        // checks below can tell a stored answer from a freshly built template.
        host.Once<PlatformBasicPipelineRenderConfigEntity>(PlatformStructType.BasicPipelineRenderConfig,
            r => host.Configuration with { type = r.type, componentType = PlatformComponentType.MoivePlan });
        var answer = helper.BasicPipelineRenderConfig();
        Assert.Equal((1, PlatformComponentType.MoivePlan), (answer.enableSaveJson, answer.componentType));
        Assert.Equal(answer, helper.GetBasicPipelineRenderConfig());
        // The answer had logLevel 0, which turns the log off. The next answer has logLevel 1 and
        // must turn it on again.
        Assert.False(Log.Enabled);

        host.Configuration = host.Configuration with { logLevel = 1 };
        helper.BasicPipelineRenderConfig();
        Assert.True(Log.Enabled);

        var requests = host.RequestsOf<PlatformBasicPipelineRenderConfigEntity>();
        // The first request went out before any answer was stored, so it carries 0 although the
        // host's configuration has 1.
        Assert.Equal(0, requests[0].enableSaveJson);
        // The second request is the first answer, componentType included.
        Assert.Equal(answer, requests[1]);
    }

    [Fact]
    public void RequestsAreBuiltFromTheTemplatesAndTheArguments()
    {
        using var host = new ScriptedHost().AddSource("v.mp4", "c1", 320, 180, 2f, 90);
        // The answer changes moviePlanIndex to 5 and moviePlanTag to "答" on purpose. The later
        // release and matting requests must still carry 3 and "p", which shows that they are built
        // from their arguments and not from the last answer.
        host.On<PlatformBasicTextureSizeEntity>(PlatformStructType.BasicTextureSize, r => r with { planType = 1, moviePlanIndex = 5, moviePlanTag = "答", width = 320, height = 180 });
        using var _ = NativeHost.Install(host);
        const PlatformComponentType C = PlatformComponentType.MoivePlan;
        var helper = new PlatformHelper_iOS(C, null);

        helper.BasicOrvaleTarvoModuleInfo(20210520);
        helper.BasicTargetFrameRate();
        helper.BasicClearPipelineRender();
        // The message contains the separator and must arrive unsplit, because only url arguments
        // are divided into url and tag.
        helper.BasicErrorMessage(10001, "加载失败 ©");
        // The arguments are moviePlanIndex 2, moviePlanTag "plan©x", planType 1 and the url. The
        // plan tag also keeps its separator.
        helper.BasicResourcePath(2, "plan©x", 1, "模板/info.json©t1");
        var size = helper.BasicTextureSize(3, "p", 1, "v.mp4©c1");
        helper.BasicResourceRelease(3, "p", 1, "v.mp4©c1", 17);
        helper.BasicBlitStatus();
        helper.BasicPreprocessingProgress(4, 10);
        helper.ParameterPortraitMattingTextureSize(3, "p", "v.mp4©c1");

        // The list follows the order of the calls above, so adding or moving a call means changing
        // the same position here.
        var expected = new object[]
        {
            new PlatformBasicOrvaleTarvoModuleInfoEntity { type = PlatformStructType.BasicOrvaleTarvoModuleInfo, componentType = C, version = 20210520 },
            new PlatformBasicTargetFrameRateEntity { type = PlatformStructType.BasicTargetFrameRate, componentType = C },
            new PlatformBasicClearPipelineRenderEntity { type = PlatformStructType.BasicClearPipelineRender, componentType = C },
            new PlatformBasicErrorMessageEntity { type = PlatformStructType.BasicErrorMessage, componentType = C, code = 10001, msg = "加载失败 ©" },
            new PlatformBasicResourcePathEntity { type = PlatformStructType.BasicResourcePath, componentType = C, planType = 1, moviePlanIndex = 2, moviePlanTag = "plan©x", url = "模板/info.json", tag = "t1" },
            new PlatformBasicTextureSizeEntity { type = PlatformStructType.BasicTextureSize, componentType = C, planType = 1, moviePlanIndex = 3, moviePlanTag = "p", url = "v.mp4", tag = "c1" },
            new PlatformBasicResourceReleaseEntity { type = PlatformStructType.BasicResourceRelease, componentType = C, planType = 1, moviePlanIndex = 3, moviePlanTag = "p", url = "v.mp4", tag = "c1", currentFrameIndex = 17 },
            new PlatformBasicBlitStatusEntity { type = PlatformStructType.BasicBlitStatus, componentType = C },
            new PlatformBasicPreprocessingProgressEntity { type = PlatformStructType.BasicPreprocessingProgress, componentType = C, frameIndex = 4, frameCount = 10 },
            // Portrait matting always asks with planType 0.
            new PlatformBasicTextureSizeEntity { type = PlatformStructType.ParameterPortraitMattingTextureSize, componentType = C, moviePlanIndex = 3, moviePlanTag = "p", url = "v.mp4", tag = "c1" },
        };
        Assert.Equal(expected, host.Requests);
        // The returned size comes from the host's answer, since the request itself carries no
        // width or height.
        Assert.Equal((320, 180), (size.width, size.height));
        // The helper keeps its last error and progress records in fields, where they can be read
        // after the call.
        Assert.Equal((10001, "加载失败 ©"), (helper.mBasicErrorMessage.code, helper.mBasicErrorMessage.msg));
        Assert.Equal((4, 10), (helper.mBasicPreprocessingProgress.frameIndex, helper.mBasicPreprocessingProgress.frameCount));
    }

    [Fact]
    public void TextureDataRequestsEchoTheSizeAnswerAndPointAtTheTexture()
    {
        GpuTest.Run(() =>
        {
            using var host = new ScriptedHost();
            using var _ = NativeHost.Install(host);
            var helper = new PlatformHelper_iOS(PlatformComponentType.PreviewRender, null);
            var rt = new RenderTexture(4, 4);
            try
            {
                // The size answer leaves out url and tag, as the data request takes them from its
                // own url argument. The plan fields, width and height are copied from it, while
                // rotation is not expected in the request.
                var sizeAnswer = new PlatformBasicTextureSizeEntity { planType = 1, moviePlanIndex = 2, moviePlanTag = "tag2", width = 4, height = 4, rotation = 90 };
                helper.BasicTextureData("v.mp4©c1", rt, 1.25f, sizeAnswer, 6);
                helper.ParameterPortraitMattingTextureData("v.mp4©c1", rt, 1.25f, sizeAnswer, 6);
                // Both operations send the same record type, so they are told apart here by call
                // order.
                var main = host.RequestsOf<PlatformBasicTextureDataEntity>()[0];
                var matting = host.RequestsOf<PlatformBasicTextureDataEntity>()[1];
                Assert.Equal(new PlatformBasicTextureDataEntity
                {
                    type = PlatformStructType.BasicTextureData, componentType = PlatformComponentType.PreviewRender, planType = 1, moviePlanIndex = 2,
                    moviePlanTag = "tag2", url = "v.mp4", tag = "c1", texturePtr = rt.NativePtr, width = 4, height = 4, frameTime = 1.25f, currentFrameIndex = 6,
                }, main);
                // Matting sends planType 0 even though the size answer says 1; apart from that
                // only the type code differs.
                Assert.Equal(main with { type = PlatformStructType.ParameterPortraitMattingTextureData, planType = 0 }, matting);
            }
            finally { rt.Destroy(); }
        });
    }

    [Fact]
    public void PreviewMessagesCarryTheirCodes()
    {
        using var host = new ScriptedHost();
        using var _ = NativeHost.Install(host);
        var helper = new PlatformHelper_iOS(PlatformComponentType.PreviewRender, null);
        helper.PreviewPreviewStarted();
        helper.PreviewPreviewStoped();
        helper.PreviewPreviewSeeked();
        helper.PreviewPreviewPlayed();
        helper.PreviewPreviewPauseed();
        helper.PreviewPreviewUpdated();
        helper.PreviewUpdateMusiced();
        // Set before the call, because the host answers the render time request with this value.
        host.RenderTime = 3.5f;
        Assert.Equal(3.5f, helper.PreviewGetRenderTime().time);
        helper.PreviewSetupEffectPlanParamsed();
        helper.BasicComplete(new RenderPipelineEntity());
        // The codes follow the order of the calls: the nine preview operations give 950 to 958,
        // and BasicComplete gives 910.
        Assert.Equal(new[] { 950, 951, 952, 953, 954, 955, 956, 957, 958, 910 }, host.Codes.Select(c => (int)c));
        // The requests have different types and are held as objects, so componentType is read by
        // name. It must remain a public field, or GetField returns null and the check fails.
        Assert.All(host.Requests, r => Assert.Equal(PlatformComponentType.PreviewRender, (PlatformComponentType)r.GetType().GetField("componentType")!.GetValue(r)!));
    }

    [Fact]
    public void TheBaseClassForwardsToItsOwnerOrReturnsTheRecord()
    {
        var alone = new PlatformHelper(PlatformComponentType.Tarvo, null);
        // With neither owner nor host the call returns the record it built, with the url already
        // split.
        var answer = alone.BasicResourcePath(0, null, 0, "u©t");
        Assert.Equal((PlatformStructType.BasicResourcePath, "u", "t"), (answer.type, answer.url, answer.tag));
        Assert.Null(alone.GetMoviePlanTexture(0));

        var owner = new RecordingPlatform();
        var helper = new PlatformHelper(PlatformComponentType.MoivePlan, owner);
        var pipeline = new RenderPipelineEntity();
        // 99 is the mark that RecordingPlatform puts on its answers, so the caller receives the
        // owner's answer and not the record that was sent.
        Assert.Equal((PlatformComponentType)99, helper.BasicBlitStatus().componentType);
        Assert.Equal((PlatformComponentType)99, helper.BasicComplete(pipeline).componentType);
        // The pipeline travels beside the record as a separate argument and must reach the owner
        // as the same instance.
        Assert.Same(pipeline, owner.CompletedPipeline);
        Assert.Equal(new[] { "BasicBlitStatus", "BasicComplete" }, owner.Calls.Select(c => c.Operation));
    }

    [Fact]
    public void ConstructionIsLogged()
    {
        // Capture has to start first, because the line is written while the helper is being
        // constructed.
        using var capture = Log.Capture();
        _ = new PlatformHelper(PlatformComponentType.PreprocessPlan, null);
        Assert.True(capture.Contains("init PlatformHelper(PreprocessPlan, null)"));
    }
}
