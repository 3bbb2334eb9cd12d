/*
 * Passes each record operation overridden here to the native library and returns the answer as the
 * same record type. A call enters through a protected override, goes to InvokePlatform_iOS, and
 * from there to NativeExchange.Invoke with the default native library. The three pointer helpers
 * stand beside that path: they write a record into a native block, read a block back as a record
 * and free it, and the overrides don't call them. The class declares no fields of its own.
 */
using Tarvo.Engine;
using Tarvo.Runtime;

namespace Tarvo.Bridge;

/// <summary>
/// The bridge on Android and iPhone: every record goes to the host through the native interface
/// library's Platform_iOS, and the host's answer comes back. The extra arguments of some record
/// operations (textures, frame rate, the pipeline document) are not sent.
/// </summary>
public class PlatformHelper_iOS : PlatformHelper
{
    /// <summary>
    /// Both arguments go straight to the base class. The exchange is static and reads neither, so a
    /// null platform makes no difference to the calls made in this class.
    /// </summary>
    public PlatformHelper_iOS(PlatformComponentType cType, IPlatform? cPlatform) : base(cType, cPlatform) { }

    /// <summary>One exchange: the request crosses in module memory that is freed at once, the answer is copied.</summary>
    public static T InvokePlatform_iOS<T>(T record) where T : struct => NativeExchange.Invoke(NativePlatformLibrary.Default, record);

    /// <summary>The record in a new native block (texts as UTF-8 copies); free it with <see cref="FreeStructPtr{T}"/>.</summary>
    public static IntPtr StructToIntPtr<T>(T record) where T : struct => NativeExchange.StructToIntPtr(record);

    /// <summary>
    /// T can't be inferred from a bare pointer, so the caller has to name it. It must be the type
    /// the block was written with, because the compiler can't notice a mismatch and the bytes would
    /// be read in the wrong layout.
    /// </summary>
    public static T IntPtrToStruct<T>(IntPtr pointer) where T : struct => NativeExchange.IntPtrToStruct<T>(pointer);

    /// <summary>
    /// Name the same T that was given to StructToIntPtr. The pointer doesn't carry its record type,
    /// and T is all this call has to tell how the block is laid out. The block must not be read
    /// after this.
    /// </summary>
    public static void FreeStructPtr<T>(IntPtr block) where T : struct => NativeExchange.FreeStructPtr<T>(block);

    /// <summary>
    /// T is inferred from the argument in this and the following overrides, so request and answer
    /// share one record type. Nothing is caught here: an exception from the exchange reaches the
    /// caller of the operation.
    /// </summary>
    protected override PlatformBasicOrvaleTarvoModuleInfoEntity BasicOrvaleTarvoModuleInfo(PlatformBasicOrvaleTarvoModuleInfoEntity entity) => InvokePlatform_iOS(entity);
    protected override PlatformBasicPipelineRenderConfigEntity BasicPipelineRenderConfig(PlatformBasicPipelineRenderConfigEntity entity) => InvokePlatform_iOS(entity);
    protected override PlatformBasicTargetFrameRateEntity BasicTargetFrameRate(PlatformBasicTargetFrameRateEntity entity) => InvokePlatform_iOS(entity);
    protected override PlatformBasicClearPipelineRenderEntity BasicClearPipelineRender(PlatformBasicClearPipelineRenderEntity entity) => InvokePlatform_iOS(entity);
    protected override PlatformBasicErrorMessageEntity BasicErrorMessage(PlatformBasicErrorMessageEntity entity) => InvokePlatform_iOS(entity);
    protected override PlatformBasicResourcePathEntity BasicResourcePath(PlatformBasicResourcePathEntity entity) => InvokePlatform_iOS(entity);
    protected override PlatformBasicFramesInfosEntity BasicFramesInfos(PlatformBasicFramesInfosEntity entity) => InvokePlatform_iOS(entity);
    protected override PlatformBasicTextureSizeEntity BasicTextureSize(PlatformBasicTextureSizeEntity entity) => InvokePlatform_iOS(entity);
    /// <summary>
    /// Only the values in entity cross; tex is never read, so whatever the host needs to know about
    /// the texture must already be in the record.
    /// </summary>
    protected override PlatformBasicTextureDataEntity BasicTextureData(PlatformBasicTextureDataEntity entity, Texture tex) => InvokePlatform_iOS(entity);
    protected override PlatformBasicReturnVideoDataEntity BasicReturnVideoData(PlatformBasicReturnVideoDataEntity entity, Texture copy, float fps) => InvokePlatform_iOS(entity);
    /// <summary>
    /// A null pipelineEntity and a filled one give the same exchange, since the argument is never
    /// read.
    /// </summary>
    protected override PlatformBasicCompleteEntity BasicComplete(PlatformBasicCompleteEntity entity, RenderPipelineEntity? pipelineEntity) => InvokePlatform_iOS(entity);
    protected override PlatformBasicResourceReleaseEntity BasicResourceRelease(PlatformBasicResourceReleaseEntity entity) => InvokePlatform_iOS(entity);
    protected override PlatformBasicBlitStatusEntity BasicBlitStatus(PlatformBasicBlitStatusEntity entity) => InvokePlatform_iOS(entity);
    protected override PlatformBasicPreprocessingProgressEntity BasicPreprocessingProgress(PlatformBasicPreprocessingProgressEntity entity) => InvokePlatform_iOS(entity);
    protected override PlatformPreviewPreviewStartedEntity PreviewPreviewStarted(PlatformPreviewPreviewStartedEntity entity) => InvokePlatform_iOS(entity);
    protected override PlatformPreviewPreviewStopedEntity PreviewPreviewStoped(PlatformPreviewPreviewStopedEntity entity) => InvokePlatform_iOS(entity);
    protected override PlatformPreviewPreviewSeekedEntity PreviewPreviewSeeked(PlatformPreviewPreviewSeekedEntity entity) => InvokePlatform_iOS(entity);
    protected override PlatformPreviewPreviewPlayedEntity PreviewPreviewPlayed(PlatformPreviewPreviewPlayedEntity entity) => InvokePlatform_iOS(entity);
    protected override PlatformPreviewPreviewPauseedEntity PreviewPreviewPauseed(PlatformPreviewPreviewPauseedEntity entity) => InvokePlatform_iOS(entity);
    protected override PlatformPreviewPreviewUpdatedEntity PreviewPreviewUpdated(PlatformPreviewPreviewUpdatedEntity entity) => InvokePlatform_iOS(entity);
    protected override PlatformPreviewUpdateMusicedEntity PreviewUpdateMusiced(PlatformPreviewUpdateMusicedEntity entity) => InvokePlatform_iOS(entity);
    protected override PlatformPreviewGetRenderTimeEntity PreviewGetRenderTime(PlatformPreviewGetRenderTimeEntity entity) => InvokePlatform_iOS(entity);
    protected override PlatformPreviewSetupEffectPlanParamsedEntity PreviewSetupEffectPlanParamsed(PlatformPreviewSetupEffectPlanParamsedEntity entity) => InvokePlatform_iOS(entity);
    /// <summary>
    /// This call and BasicTextureSize both run the exchange with T as
    /// PlatformBasicTextureSizeEntity. The type therefore can't tell the two operations apart; only
    /// the values inside entity can. The same holds for the texture data pair.
    /// </summary>
    protected override PlatformBasicTextureSizeEntity ParameterPortraitMattingTextureSize(PlatformBasicTextureSizeEntity entity) => InvokePlatform_iOS(entity);
    protected override PlatformBasicTextureDataEntity ParameterPortraitMattingTextureData(PlatformBasicTextureDataEntity entity, Texture tex) => InvokePlatform_iOS(entity);
}
