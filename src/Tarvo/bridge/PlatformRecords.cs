/*
 * Maps message codes to the struct types that carry them, and derives two lists from that one
 * table. RecordTypeOf looks a single code up, while AllRecordTypes and AllCodes are computed once,
 * when the class is initialised, and don't follow the table afterwards. A new code with a record
 * needs an entry only in the table; the lists pick it up from there.
 */
namespace Tarvo.Bridge;

/// <summary>Which record type each message code travels in.</summary>
public static class PlatformRecords
{
    /// <summary>
    /// Must stay above the two list properties: static initialisers run in textual order, so a
    /// table declared below them would still be null when they read it. The 25 codes give 23
    /// distinct types, because 907 and 1000 share the texture size record, and 908 and 1001 the
    /// texture data record. A type therefore can't be mapped back to one code. Entries are set
    /// through the indexer, so a code listed twice would silently keep the later type instead of
    /// throwing.
    /// </summary>
    private static readonly Dictionary<PlatformStructType, Type> Types = new()
    {
        [PlatformStructType.BasicOrvaleTarvoModuleInfo] = typeof(PlatformBasicOrvaleTarvoModuleInfoEntity),
        [PlatformStructType.BasicPipelineRenderConfig] = typeof(PlatformBasicPipelineRenderConfigEntity),
        [PlatformStructType.BasicTargetFrameRate] = typeof(PlatformBasicTargetFrameRateEntity),
        [PlatformStructType.BasicClearPipelineRender] = typeof(PlatformBasicClearPipelineRenderEntity),
        [PlatformStructType.BasicErrorMessage] = typeof(PlatformBasicErrorMessageEntity),
        [PlatformStructType.BasicResourcePath] = typeof(PlatformBasicResourcePathEntity),
        [PlatformStructType.BasicFramesInfos] = typeof(PlatformBasicFramesInfosEntity),
        [PlatformStructType.BasicTextureSize] = typeof(PlatformBasicTextureSizeEntity),
        [PlatformStructType.BasicTextureData] = typeof(PlatformBasicTextureDataEntity),
        [PlatformStructType.BasicReturnVideoData] = typeof(PlatformBasicReturnVideoDataEntity),
        [PlatformStructType.BasicComplete] = typeof(PlatformBasicCompleteEntity),
        [PlatformStructType.BasicResourceRelease] = typeof(PlatformBasicResourceReleaseEntity),
        [PlatformStructType.BasicBlitStatus] = typeof(PlatformBasicBlitStatusEntity),
        [PlatformStructType.BasicPreprocessingProgress] = typeof(PlatformBasicPreprocessingProgressEntity),
        [PlatformStructType.PreviewPreviewStarted] = typeof(PlatformPreviewPreviewStartedEntity),
        [PlatformStructType.PreviewPreviewStoped] = typeof(PlatformPreviewPreviewStopedEntity),
        [PlatformStructType.PreviewPreviewSeeked] = typeof(PlatformPreviewPreviewSeekedEntity),
        [PlatformStructType.PreviewPreviewPlayed] = typeof(PlatformPreviewPreviewPlayedEntity),
        [PlatformStructType.PreviewPreviewPauseed] = typeof(PlatformPreviewPreviewPauseedEntity),
        [PlatformStructType.PreviewPreviewUpdated] = typeof(PlatformPreviewPreviewUpdatedEntity),
        [PlatformStructType.PreviewUpdateMusiced] = typeof(PlatformPreviewUpdateMusicedEntity),
        [PlatformStructType.PreviewGetRenderTime] = typeof(PlatformPreviewGetRenderTimeEntity),
        [PlatformStructType.PreviewSetupEffectPlanParamsed] = typeof(PlatformPreviewSetupEffectPlanParamsedEntity),
        [PlatformStructType.ParameterPortraitMattingTextureSize] = typeof(PlatformBasicTextureSizeEntity),
        [PlatformStructType.ParameterPortraitMattingTextureData] = typeof(PlatformBasicTextureDataEntity),
    };

    /// <summary>Every record type once (the 23 distinct layouts).</summary>
    public static IReadOnlyList<Type> AllRecordTypes { get; } = Types.Values.Distinct().ToArray();

    /// <summary>The record type of a message code; null for the reserved codes and unknown values.</summary>
    public static Type? RecordTypeOf(PlatformStructType code) => Types.GetValueOrDefault(code);

    /// <summary>Every message code that has a record, in code order.</summary>
    public static IReadOnlyList<PlatformStructType> AllCodes { get; } = Types.Keys.Order().ToArray();
}
