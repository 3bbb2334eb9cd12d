/*
 * Sets the contract between a PlatformHelper and its owner as a set of typed calls, one per kind
 * of message. A record method takes an entity and returns one of the same type, so the answer
 * travels in the same shape as the request. Textures, the pipeline entity and the frame rate are
 * passed as arguments beside the record. GetMoviePlanTexture and DoBlit use no record: the first
 * may return null, the second returns nothing.
 */
using Tarvo.Engine;
using Tarvo.Runtime;

namespace Tarvo.Bridge;

/// <summary>
/// The owner of a <see cref="PlatformHelper"/> (a mode controller): the helper forwards every record
/// to it and takes its result as the answer (on the mobile subclass the host answers instead).
/// </summary>
public interface IPlatform
{
    /// <summary>The final texture of that pipeline of the owner.</summary>
    Texture? GetMoviePlanTexture(int moviePlanIndex);

    /// <summary>
    /// The signature allows returning the entity passed in or a different one, so a caller should
    /// read the answer from the return value and not from its own argument.
    /// </summary>
    PlatformBasicOrvaleTarvoModuleInfoEntity BasicOrvaleTarvoModuleInfo(PlatformBasicOrvaleTarvoModuleInfoEntity entity);
    PlatformBasicPipelineRenderConfigEntity BasicPipelineRenderConfig(PlatformBasicPipelineRenderConfigEntity entity);
    PlatformBasicTargetFrameRateEntity BasicTargetFrameRate(PlatformBasicTargetFrameRateEntity entity);
    PlatformBasicClearPipelineRenderEntity BasicClearPipelineRender(PlatformBasicClearPipelineRenderEntity entity);
    PlatformBasicErrorMessageEntity BasicErrorMessage(PlatformBasicErrorMessageEntity entity);
    PlatformBasicResourcePathEntity BasicResourcePath(PlatformBasicResourcePathEntity entity);
    PlatformBasicFramesInfosEntity BasicFramesInfos(PlatformBasicFramesInfosEntity entity);
    PlatformBasicTextureSizeEntity BasicTextureSize(PlatformBasicTextureSizeEntity entity);
    /// <summary>
    /// The texture comes beside the record, so an implementer needs both arguments to answer.
    /// </summary>
    PlatformBasicTextureDataEntity BasicTextureData(PlatformBasicTextureDataEntity entity, Texture tex);
    PlatformBasicReturnVideoDataEntity BasicReturnVideoData(PlatformBasicReturnVideoDataEntity entity, Texture copy, float fps);
    /// <summary>
    /// The pipeline entity may be null, so an implementer has to check it before use.
    /// </summary>
    PlatformBasicCompleteEntity BasicComplete(PlatformBasicCompleteEntity entity, RenderPipelineEntity? pipelineEntity);
    PlatformBasicResourceReleaseEntity BasicResourceRelease(PlatformBasicResourceReleaseEntity entity);
    PlatformBasicBlitStatusEntity BasicBlitStatus(PlatformBasicBlitStatusEntity entity);
    PlatformBasicPreprocessingProgressEntity BasicPreprocessingProgress(PlatformBasicPreprocessingProgressEntity entity);
    PlatformPreviewPreviewStartedEntity PreviewPreviewStarted(PlatformPreviewPreviewStartedEntity entity);
    PlatformPreviewPreviewStopedEntity PreviewPreviewStoped(PlatformPreviewPreviewStopedEntity entity);
    PlatformPreviewPreviewSeekedEntity PreviewPreviewSeeked(PlatformPreviewPreviewSeekedEntity entity);
    PlatformPreviewPreviewPlayedEntity PreviewPreviewPlayed(PlatformPreviewPreviewPlayedEntity entity);
    PlatformPreviewPreviewPauseedEntity PreviewPreviewPauseed(PlatformPreviewPreviewPauseedEntity entity);
    PlatformPreviewPreviewUpdatedEntity PreviewPreviewUpdated(PlatformPreviewPreviewUpdatedEntity entity);
    PlatformPreviewUpdateMusicedEntity PreviewUpdateMusiced(PlatformPreviewUpdateMusicedEntity entity);
    PlatformPreviewGetRenderTimeEntity PreviewGetRenderTime(PlatformPreviewGetRenderTimeEntity entity);
    PlatformPreviewSetupEffectPlanParamsedEntity PreviewSetupEffectPlanParamsed(PlatformPreviewSetupEffectPlanParamsedEntity entity);
    /// <summary>
    /// This call and the next reuse the record types of BasicTextureSize and BasicTextureData. The
    /// type alone therefore does not tell the two uses apart; the method called does, and a change
    /// to either record affects both.
    /// </summary>
    PlatformBasicTextureSizeEntity ParameterPortraitMattingTextureSize(PlatformBasicTextureSizeEntity entity);
    PlatformBasicTextureDataEntity ParameterPortraitMattingTextureData(PlatformBasicTextureDataEntity entity, Texture tex);

    /// <summary>
    /// With no return value, this call gives its caller no answer to read.
    /// </summary>
    void DoBlit(int type);
}
