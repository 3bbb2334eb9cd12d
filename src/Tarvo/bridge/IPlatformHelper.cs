/*
 * Splits the bridge into operations that exchange a record with the host side and a few that do
 * not: reading or replacing the stored configuration, fetching a movie plan texture and issuing
 * the blit. Callers pass plain values and get back the answer record, so they never build a
 * request themselves. For a source frame, control goes from a size request to a data request,
 * because the size answer is an argument of the data request. PlatformHelper implements the
 * interface.
 */
using Tarvo.Engine;
using Tarvo.Runtime;

namespace Tarvo.Bridge;

/// <summary>The host bridge as the rest of the module sees it: one plain operation per message.</summary>
public interface IPlatformHelper
{
    Texture? GetMoviePlanTexture(int moviePlanIndex);
    PlatformBasicOrvaleTarvoModuleInfoEntity BasicOrvaleTarvoModuleInfo(int version);
    PlatformBasicPipelineRenderConfigEntity BasicPipelineRenderConfig();
    /// <summary>
    /// Reads the stored configuration without an exchange, whereas BasicPipelineRenderConfig()
    /// sends it and stores the answer.
    /// </summary>
    PlatformBasicPipelineRenderConfigEntity GetBasicPipelineRenderConfig();
    /// <summary>
    /// Replaces the whole record, so to change one option start from the copy that
    /// GetBasicPipelineRenderConfig returns.
    /// </summary>
    void SetupBasicPipelineRenderConfig(PlatformBasicPipelineRenderConfigEntity entity);
    PlatformBasicTargetFrameRateEntity BasicTargetFrameRate();
    PlatformBasicClearPipelineRenderEntity BasicClearPipelineRender();
    PlatformBasicErrorMessageEntity BasicErrorMessage(int code, string? msg);
    PlatformBasicResourcePathEntity BasicResourcePath(int moviePlanIndex, string? moviePlanTag, int planType, string? url);
    PlatformBasicFramesInfosEntity BasicFramesInfos(IEnumerable<(KeyframeInfos? urlsKeyframeInfos, KeyframeInfos? urlsKeyframeInfos_PortraitMatting)> rps);
    PlatformBasicTextureSizeEntity BasicTextureSize(int moviePlanIndex, string? moviePlanTag, int planType, string? url);
    /// <summary>
    /// The plan index, tag, plan type, width and height of the request come from sizeEty, so pass
    /// the size answer of the same source.
    /// </summary>
    PlatformBasicTextureDataEntity BasicTextureData(string? url, Texture tex, float frameTime, PlatformBasicTextureSizeEntity sizeEty, int currentFrameIndex);
    PlatformBasicReturnVideoDataEntity BasicReturnVideoData(int moviePlanIndex, string? moviePlanTag, int planType, Texture tex, int frameIndex, int frameCount, float fps);
    PlatformBasicCompleteEntity BasicComplete(RenderPipelineEntity? pipelineEntity);
    PlatformBasicResourceReleaseEntity BasicResourceRelease(int moviePlanIndex, string? moviePlanTag, int planType, string? url, int currentFrameIndex);
    PlatformBasicBlitStatusEntity BasicBlitStatus();
    PlatformBasicPreprocessingProgressEntity BasicPreprocessingProgress(int frameIndex, int frameCount);
    PlatformPreviewPreviewStartedEntity PreviewPreviewStarted();
    PlatformPreviewPreviewStopedEntity PreviewPreviewStoped();
    PlatformPreviewPreviewSeekedEntity PreviewPreviewSeeked();
    PlatformPreviewPreviewPlayedEntity PreviewPreviewPlayed();
    PlatformPreviewPreviewPauseedEntity PreviewPreviewPauseed();
    PlatformPreviewPreviewUpdatedEntity PreviewPreviewUpdated();
    PlatformPreviewUpdateMusicedEntity PreviewUpdateMusiced();
    PlatformPreviewGetRenderTimeEntity PreviewGetRenderTime();
    PlatformPreviewSetupEffectPlanParamsedEntity PreviewSetupEffectPlanParamsed();
    PlatformBasicTextureSizeEntity ParameterPortraitMattingTextureSize(int moviePlanIndex, string? moviePlanTag, string? url);
    PlatformBasicTextureDataEntity ParameterPortraitMattingTextureData(string? url, Texture tex, float frameTime, PlatformBasicTextureSizeEntity sizeEty, int currentFrameIndex);
    void DoBlit(int type);
}
