/*
 * Carries one exchange with the host in both directions: the same struct goes out as the request
 * and comes back as the answer, so a field may be filled by either side. The message records begin
 * with type and componentType, and NativeExchange reads that first int as the message number when
 * it reports a missing answer; only the inline PlatformBasicPreinputEntity lacks this head.
 * PlatformHelper keeps templates with the head filled in and completes the rest per call.
 */
using System.Runtime.InteropServices;

namespace Tarvo.Bridge;

// The host records. Field order, kinds and widths are a binary contract with the host's native
// library: the interop marshaller lays each struct out sequentially by the C rules (int and enum
// fields int32, float float32, string a pointer to NUL-terminated UTF-8 or null, IntPtr an opaque
// pointer, the nested record inline), so the declarations below are the whole C# side of the layout.

public record struct PlatformBasicOrvaleTarvoModuleInfoEntity
{
    public PlatformStructType type;
    public PlatformComponentType componentType;
    public int version;
}

/// <summary>
/// Serves as message and as stored state: the host's answer replaces the whole stored record, so an
/// option answered as 0 is 0 from then on. PlatformHelper tests the options it uses with == 1, so
/// another non-zero value counts as off there.
/// </summary>
public record struct PlatformBasicPipelineRenderConfigEntity
{
    public PlatformStructType type;
    public PlatformComponentType componentType;
    /// <summary>
    /// Above 0 turns the log on; 0 and negative values turn it off.
    /// </summary>
    public int logLevel;
    public int enableSaveJson;
    public int enableSaveInOutTexture;
    public int enableSaveRetainTexture;
    public int enableSaveUpdateDataFrame;
    public int enableOutputMirrorY;
    public int enableReleaseObsoleteResources;
    public int enableLowMemory;
    public int enableReturnVideoDataBlitTexture2D;
    public int enableSavingMp4;
    public int enableAnalysisRenderPipeline;
}

public record struct PlatformBasicTargetFrameRateEntity
{
    public PlatformStructType type;
    public PlatformComponentType componentType;
    public int frameRate;
}

public record struct PlatformBasicClearPipelineRenderEntity
{
    public PlatformStructType type;
    public PlatformComponentType componentType;
}

public record struct PlatformBasicErrorMessageEntity
{
    public PlatformStructType type;
    public PlatformComponentType componentType;
    /// <summary>
    /// In a 64-bit process this int ends at offset 12, and msg needs 8-byte alignment, so 4 padding
    /// bytes follow and msg starts at 16. Reordering fields moves such gaps.
    /// </summary>
    public int code;
    [MarshalAs(UnmanagedType.LPUTF8Str)] public string? msg;
}

public record struct PlatformBasicResourcePathEntity
{
    public PlatformStructType type;
    public PlatformComponentType componentType;
    public int planType;
    public int moviePlanIndex;
    [MarshalAs(UnmanagedType.LPUTF8Str)] public string? moviePlanTag;
    [MarshalAs(UnmanagedType.LPUTF8Str)] public string? url;
    [MarshalAs(UnmanagedType.LPUTF8Str)] public string? tag;
    /// <summary>
    /// Sent as null. The JSON loading in PlatformHelper reads it only when dataLength is 0.
    /// </summary>
    [MarshalAs(UnmanagedType.LPUTF8Str)] public string? filePath;
    /// <summary>Host-owned bytes of the resource; valid only until the next call into the library.</summary>
    public IntPtr data;
    /// <summary>
    /// Number of bytes at data; 0 means the answer carries no bytes. ResourceBytes rejects a
    /// negative length, and a non-zero length with a null data pointer.
    /// </summary>
    public int dataLength;
}

public record struct PlatformBasicFramesInfosEntity
{
    public PlatformStructType type;
    public PlatformComponentType componentType;
    [MarshalAs(UnmanagedType.LPUTF8Str)] public string? jsonStr;
}

public record struct PlatformBasicTextureSizeEntity
{
    public PlatformStructType type;
    public PlatformComponentType componentType;
    public int planType;
    public int moviePlanIndex;
    [MarshalAs(UnmanagedType.LPUTF8Str)] public string? moviePlanTag;
    [MarshalAs(UnmanagedType.LPUTF8Str)] public string? url;
    [MarshalAs(UnmanagedType.LPUTF8Str)] public string? tag;
    /// <summary>
    /// PlatformHelper zeroes width, height, totalTime and isReady in its requests, so non-zero
    /// values there come from the answering side.
    /// </summary>
    public int width;
    public int height;
    public float totalTime;
    public int isReady;
    public int rotation;
}

/// <summary>How the host delivered a frame; laid inline in the texture-data record.</summary>
public record struct PlatformBasicPreinputEntity
{
    /// <summary>
    /// Order matters here too: these three ints occupy 12 bytes inside the texture-data record, and
    /// BlitPreinputForAndroid treats a flag as set when it is 1.
    /// </summary>
    public int isMirrorY;
    public int isUnpremult;
    public int isYUV;
}

public record struct PlatformBasicTextureDataEntity
{
    public PlatformStructType type;
    public PlatformComponentType componentType;
    public int planType;
    public int moviePlanIndex;
    [MarshalAs(UnmanagedType.LPUTF8Str)] public string? moviePlanTag;
    [MarshalAs(UnmanagedType.LPUTF8Str)] public string? url;
    [MarshalAs(UnmanagedType.LPUTF8Str)] public string? tag;
    public IntPtr texturePtr;
    public int width;
    public int height;
    public float frameTime;
    public int currentFrameIndex;
    /// <summary>
    /// At offset 64 in a 64-bit process, right after currentFrameIndex at 60. The record ends at 76
    /// and is rounded up to 80 for its pointers.
    /// </summary>
    public PlatformBasicPreinputEntity preinputEntity;
}

public record struct PlatformBasicReturnVideoDataEntity
{
    public PlatformStructType type;
    public PlatformComponentType componentType;
    public int planType;
    public int moviePlanIndex;
    [MarshalAs(UnmanagedType.LPUTF8Str)] public string? moviePlanTag;
    /// <summary>
    /// Pointer of the output copy that PlatformHelper draws, not of the texture its caller passed
    /// in.
    /// </summary>
    public IntPtr texturePtr;
    public int width;
    public int height;
    public int frameIndex;
    public int frameCount;
}

public record struct PlatformBasicCompleteEntity
{
    public PlatformStructType type;
    public PlatformComponentType componentType;
}

public record struct PlatformBasicResourceReleaseEntity
{
    public PlatformStructType type;
    public PlatformComponentType componentType;
    public int planType;
    public int moviePlanIndex;
    [MarshalAs(UnmanagedType.LPUTF8Str)] public string? moviePlanTag;
    [MarshalAs(UnmanagedType.LPUTF8Str)] public string? url;
    [MarshalAs(UnmanagedType.LPUTF8Str)] public string? tag;
    public int currentFrameIndex;
}

public record struct PlatformBasicBlitStatusEntity
{
    public PlatformStructType type;
    public PlatformComponentType componentType;
    /// <summary>
    /// Set to 0 before the request goes out, so a non-zero value is the answer.
    /// </summary>
    public int rendered;
}

public record struct PlatformBasicPreprocessingProgressEntity
{
    public PlatformStructType type;
    public PlatformComponentType componentType;
    public int frameIndex;
    public int frameCount;
}

public record struct PlatformPreviewPreviewStartedEntity
{
    public PlatformStructType type;
    public PlatformComponentType componentType;
}

public record struct PlatformPreviewPreviewStopedEntity
{
    public PlatformStructType type;
    public PlatformComponentType componentType;
}

public record struct PlatformPreviewPreviewSeekedEntity
{
    public PlatformStructType type;
    public PlatformComponentType componentType;
}

public record struct PlatformPreviewPreviewPlayedEntity
{
    public PlatformStructType type;
    public PlatformComponentType componentType;
}

public record struct PlatformPreviewPreviewPauseedEntity
{
    public PlatformStructType type;
    public PlatformComponentType componentType;
}

public record struct PlatformPreviewPreviewUpdatedEntity
{
    public PlatformStructType type;
    public PlatformComponentType componentType;
}

public record struct PlatformPreviewUpdateMusicedEntity
{
    public PlatformStructType type;
    public PlatformComponentType componentType;
}

public record struct PlatformPreviewGetRenderTimeEntity
{
    public PlatformStructType type;
    public PlatformComponentType componentType;
    /// <summary>
    /// An answer field: PlatformHelper sets nothing here before it sends the record.
    /// </summary>
    public float time;
}

public record struct PlatformPreviewSetupEffectPlanParamsedEntity
{
    public PlatformStructType type;
    public PlatformComponentType componentType;
}
