/*
 * Fixes the numbers that identify a message and its sending component. Values are written out, so
 * reordering members changes nothing, but changing a number changes the code itself.
 * PlatformRecords uses the message codes as keys.
 */
namespace Tarvo.Bridge;

/// <summary>Message codes of the host records. 0, 12 and 401 to 403 are reserved and have no record.</summary>
public enum PlatformStructType
{
    /// <summary>
    /// Also the default of the enum, so a code that was never set reads as this and
    /// PlatformRecords.RecordTypeOf returns null for it.
    /// </summary>
    Unknow = 0,
    MoviePlanTexture = 12,
    ParametersCornerDetect = 401,
    ParametersDeepthTexDetect = 402,
    ParametersMaskTexDetect = 403,
    BasicOrvaleTarvoModuleInfo = 900,
    BasicPipelineRenderConfig = 901,
    BasicTargetFrameRate = 902,
    BasicClearPipelineRender = 903,
    BasicErrorMessage = 904,
    BasicResourcePath = 905,
    BasicFramesInfos = 906,
    BasicTextureSize = 907,
    BasicTextureData = 908,
    BasicReturnVideoData = 909,
    BasicComplete = 910,
    BasicResourceRelease = 911,
    BasicBlitStatus = 912,
    BasicPreprocessingProgress = 913,
    PreviewPreviewStarted = 950,
    PreviewPreviewStoped = 951,
    PreviewPreviewSeeked = 952,
    PreviewPreviewPlayed = 953,
    PreviewPreviewPauseed = 954,
    PreviewPreviewUpdated = 955,
    PreviewUpdateMusiced = 956,
    PreviewGetRenderTime = 957,
    PreviewSetupEffectPlanParamsed = 958,
    ParameterPortraitMattingTextureSize = 1000,
    ParameterPortraitMattingTextureData = 1001,
}

/// <summary>The sending component; also the id of its render event.</summary>
public enum PlatformComponentType
{
    /// <summary>
    /// Numbering starts at 1, so a default value of 0 matches no named component.
    /// </summary>
    Tarvo = 1,
    MoivePlan = 2,
    PreviewRender = 3,
    PreprocessPlan = 4,
}
