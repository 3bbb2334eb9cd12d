/*
 * Acts as the owner behind a PlatformHelper and lets tests see what was forwarded. The record
 * operations go through Note, which stores the incoming record under the operation's name and
 * returns a copy marked with componentType 99. A test that finds 99 further along knows that the
 * owner's answer was used. DoBlit has no record and is kept in a list of its own.
 */
using Tarvo.Bridge;
using Tarvo.Engine;
using Tarvo.Runtime;

namespace Tarvo.Tests.Bridge;

/// <summary>An owner that records every forwarded record and answers it with componentType 99.</summary>
internal sealed class RecordingPlatform : IPlatform
{
    /// <summary>
    /// Holds the records as they arrived, in call order, with the sender's componentType and not
    /// the 99 of the answer.
    /// </summary>
    public readonly List<(string Operation, object Record)> Calls = new();
    public readonly List<int> Blits = new();
    public RenderPipelineEntity? CompletedPipeline;

    /// <summary>
    /// The compiler fills op with the name of the calling method, so the one-line operations below
    /// need not pass it. T must have a public componentType field, which is looked up by name.
    /// </summary>
    private T Note<T>(T entity, [System.Runtime.CompilerServices.CallerMemberName] string op = "") where T : struct
    {
        Calls.Add((op, entity));
        // SetValue needs a boxed struct to change. This is a second box, separate from the one
        // stored in Calls, so the mark does not reach the recorded entry.
        object boxed = entity;
        typeof(T).GetField("componentType")!.SetValue(boxed, (PlatformComponentType)99);
        return (T)boxed;
    }

    /// <summary>
    /// Gives no texture for any index and leaves no entry in Calls.
    /// </summary>
    public Texture? GetMoviePlanTexture(int moviePlanIndex) => null;
    public PlatformBasicOrvaleTarvoModuleInfoEntity BasicOrvaleTarvoModuleInfo(PlatformBasicOrvaleTarvoModuleInfoEntity e) => Note(e);
    public PlatformBasicPipelineRenderConfigEntity BasicPipelineRenderConfig(PlatformBasicPipelineRenderConfigEntity e) => Note(e);
    public PlatformBasicTargetFrameRateEntity BasicTargetFrameRate(PlatformBasicTargetFrameRateEntity e) => Note(e);
    public PlatformBasicClearPipelineRenderEntity BasicClearPipelineRender(PlatformBasicClearPipelineRenderEntity e) => Note(e);
    public PlatformBasicErrorMessageEntity BasicErrorMessage(PlatformBasicErrorMessageEntity e) => Note(e);
    public PlatformBasicResourcePathEntity BasicResourcePath(PlatformBasicResourcePathEntity e) => Note(e);
    public PlatformBasicFramesInfosEntity BasicFramesInfos(PlatformBasicFramesInfosEntity e) => Note(e);
    public PlatformBasicTextureSizeEntity BasicTextureSize(PlatformBasicTextureSizeEntity e) => Note(e);
    public PlatformBasicTextureDataEntity BasicTextureData(PlatformBasicTextureDataEntity e, Texture tex) => Note(e);
    /// <summary>
    /// Only the record is kept; the texture and fps are ignored, so tests look at pixels through
    /// the host instead.
    /// </summary>
    public PlatformBasicReturnVideoDataEntity BasicReturnVideoData(PlatformBasicReturnVideoDataEntity e, Texture copy, float fps) => Note(e);
    public PlatformBasicCompleteEntity BasicComplete(PlatformBasicCompleteEntity e, RenderPipelineEntity? pipelineEntity)
    {
        // Keeps the reference itself, so a test can check that the very same pipeline object was
        // passed on.
        CompletedPipeline = pipelineEntity;
        return Note(e);
    }
    public PlatformBasicResourceReleaseEntity BasicResourceRelease(PlatformBasicResourceReleaseEntity e) => Note(e);
    public PlatformBasicBlitStatusEntity BasicBlitStatus(PlatformBasicBlitStatusEntity e) => Note(e);
    public PlatformBasicPreprocessingProgressEntity BasicPreprocessingProgress(PlatformBasicPreprocessingProgressEntity e) => Note(e);
    public PlatformPreviewPreviewStartedEntity PreviewPreviewStarted(PlatformPreviewPreviewStartedEntity e) => Note(e);
    public PlatformPreviewPreviewStopedEntity PreviewPreviewStoped(PlatformPreviewPreviewStopedEntity e) => Note(e);
    public PlatformPreviewPreviewSeekedEntity PreviewPreviewSeeked(PlatformPreviewPreviewSeekedEntity e) => Note(e);
    public PlatformPreviewPreviewPlayedEntity PreviewPreviewPlayed(PlatformPreviewPreviewPlayedEntity e) => Note(e);
    public PlatformPreviewPreviewPauseedEntity PreviewPreviewPauseed(PlatformPreviewPreviewPauseedEntity e) => Note(e);
    public PlatformPreviewPreviewUpdatedEntity PreviewPreviewUpdated(PlatformPreviewPreviewUpdatedEntity e) => Note(e);
    public PlatformPreviewUpdateMusicedEntity PreviewUpdateMusiced(PlatformPreviewUpdateMusicedEntity e) => Note(e);
    public PlatformPreviewGetRenderTimeEntity PreviewGetRenderTime(PlatformPreviewGetRenderTimeEntity e) => Note(e);
    public PlatformPreviewSetupEffectPlanParamsedEntity PreviewSetupEffectPlanParamsed(PlatformPreviewSetupEffectPlanParamsedEntity e) => Note(e);
    /// <summary>
    /// Shares its record type with BasicTextureSize, so the operation name in Calls is what
    /// separates the two.
    /// </summary>
    public PlatformBasicTextureSizeEntity ParameterPortraitMattingTextureSize(PlatformBasicTextureSizeEntity e) => Note(e);
    public PlatformBasicTextureDataEntity ParameterPortraitMattingTextureData(PlatformBasicTextureDataEntity e, Texture tex) => Note(e);
    /// <summary>
    /// Returns nothing to mark with 99, so only the number is noted.
    /// </summary>
    public void DoBlit(int type) => Blits.Add(type);
}
