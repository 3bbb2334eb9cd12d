/*
 * Answers the bridge that GetPlatformHelper builds with this controller as its platform.
 * GetMoviePlanTexture reads live state, the pipeline list that Clear_PipelineLife sets to null, so
 * its result depends on whether a plan is loaded. The record methods touch no controller state,
 * which lets a mode controller override one of them without affecting the others. DoBlit is not
 * virtual and stays empty.
 */
using Tarvo.Bridge;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Controllers;

// The controller as the IPlatform of its own bridge: records come back unchanged unless a mode
// controller overrides them.
public abstract partial class AIPipelineRenderController
{
    /// <summary>The final texture of the pipeline at that position; none (logged) outside the list.</summary>
    public virtual Texture? GetMoviePlanTexture(int moviePlanIndex)
    {
        // The null test must come first, as the last test reads Count. With two pipelines, 0 and 1
        // pass, while -1 and 2 are logged and give null.
        if (_renderPipeline == null || moviePlanIndex < 0 || moviePlanIndex >= _renderPipeline.Count)
        {
            // Writing "null" avoids reading Count on a missing list and tells a cleared plan from
            // an empty one in the log.
            var count = _renderPipeline == null ? "null" : NumberPlus.TuString(_renderPipeline.Count);
            Log.Error("moviePlanIndex=" + NumberPlus.TuString(moviePlanIndex) + " _renderPipeline.Count = " + count);
            return null;
        }
        // GetFinal can itself give null, which DoRendered also checks for, so a null result does
        // not prove the index was wrong.
        return _renderPipeline[moviePlanIndex].GetFinal();
    }

    public virtual PlatformBasicOrvaleTarvoModuleInfoEntity BasicOrvaleTarvoModuleInfo(PlatformBasicOrvaleTarvoModuleInfoEntity entity) => entity;

    public virtual PlatformBasicPipelineRenderConfigEntity BasicPipelineRenderConfig(PlatformBasicPipelineRenderConfigEntity entity) => entity;

    /// <summary>
    /// StartPlanRun applies the frameRate of the bridge's answer before it clears the old
    /// pipelines.
    /// </summary>
    public virtual PlatformBasicTargetFrameRateEntity BasicTargetFrameRate(PlatformBasicTargetFrameRateEntity entity) => entity;

    /// <summary>
    /// Clear_PipelineLife requests this last, when the list is already null and the state Idle.
    /// </summary>
    public virtual PlatformBasicClearPipelineRenderEntity BasicClearPipelineRender(PlatformBasicClearPipelineRenderEntity entity) => entity;

    public virtual PlatformBasicErrorMessageEntity BasicErrorMessage(PlatformBasicErrorMessageEntity entity) => entity;

    public virtual PlatformBasicResourcePathEntity BasicResourcePath(PlatformBasicResourcePathEntity entity) => entity;

    public virtual PlatformBasicFramesInfosEntity BasicFramesInfos(PlatformBasicFramesInfosEntity entity) => entity;

    public virtual PlatformBasicTextureSizeEntity BasicTextureSize(PlatformBasicTextureSizeEntity entity) => entity;

    public virtual PlatformBasicTextureDataEntity BasicTextureData(PlatformBasicTextureDataEntity entity, Texture tex) => entity;

    public virtual PlatformBasicReturnVideoDataEntity BasicReturnVideoData(PlatformBasicReturnVideoDataEntity entity, Texture copy, float fps) => entity;

    /// <summary>
    /// DoComplete runs before the state returns to Idle, and passes on the last pipeline's
    /// document.
    /// </summary>
    public virtual PlatformBasicCompleteEntity BasicComplete(PlatformBasicCompleteEntity entity, RenderPipelineEntity? pipelineEntity) => entity;

    public virtual PlatformBasicResourceReleaseEntity BasicResourceRelease(PlatformBasicResourceReleaseEntity entity) => entity;

    /// <summary>
    /// While rendered is 0, DoRender returns before any index moves, so the same frame is tried
    /// again on the next update.
    /// </summary>
    public virtual PlatformBasicBlitStatusEntity BasicBlitStatus(PlatformBasicBlitStatusEntity entity) => entity;

    /// <summary>
    /// Driven by the dry run: one pipeline of 3 frames, played in full, reports 0, 1 and 2.
    /// </summary>
    public virtual PlatformBasicPreprocessingProgressEntity BasicPreprocessingProgress(PlatformBasicPreprocessingProgressEntity entity) => entity;

    public virtual PlatformPreviewPreviewStartedEntity PreviewPreviewStarted(PlatformPreviewPreviewStartedEntity entity) => entity;

    public virtual PlatformPreviewPreviewStopedEntity PreviewPreviewStoped(PlatformPreviewPreviewStopedEntity entity) => entity;

    public virtual PlatformPreviewPreviewSeekedEntity PreviewPreviewSeeked(PlatformPreviewPreviewSeekedEntity entity) => entity;

    public virtual PlatformPreviewPreviewPlayedEntity PreviewPreviewPlayed(PlatformPreviewPreviewPlayedEntity entity) => entity;

    public virtual PlatformPreviewPreviewPauseedEntity PreviewPreviewPauseed(PlatformPreviewPreviewPauseedEntity entity) => entity;

    public virtual PlatformPreviewPreviewUpdatedEntity PreviewPreviewUpdated(PlatformPreviewPreviewUpdatedEntity entity) => entity;

    public virtual PlatformPreviewUpdateMusicedEntity PreviewUpdateMusiced(PlatformPreviewUpdateMusicedEntity entity) => entity;

    public virtual PlatformPreviewGetRenderTimeEntity PreviewGetRenderTime(PlatformPreviewGetRenderTimeEntity entity) => entity;

    public virtual PlatformPreviewSetupEffectPlanParamsedEntity PreviewSetupEffectPlanParamsed(PlatformPreviewSetupEffectPlanParamsedEntity entity) => entity;

    public virtual PlatformBasicTextureSizeEntity ParameterPortraitMattingTextureSize(PlatformBasicTextureSizeEntity entity) => entity;

    public virtual PlatformBasicTextureDataEntity ParameterPortraitMattingTextureData(PlatformBasicTextureDataEntity entity, Texture tex) => entity;

    /// <summary>Nothing: the render event itself is issued by the bridge.</summary>
    public void DoBlit(int type) { }
}
