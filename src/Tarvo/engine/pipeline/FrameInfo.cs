using Tarvo.Bridge;

namespace Tarvo.Engine;

/// <summary>One host frame that one output frame needs; kept at run time only, never serialised.</summary>
public class FrameInfo
{
    public string? key;
    public string? url;
    public string? tag;
    public string? moviePlanTag;
    public int index;
    public float frameTime;
    public FrameSizeEntity? textureSize;
    /// <summary>The host's answer to the size request of the source.</summary>
    public PlatformBasicTextureSizeEntity basicTextureSizeEntity;
    /// <summary>The host's answer to the frame request, stored by the controller (with the pre-input flags).</summary>
    public PlatformBasicTextureDataEntity basicTextureDataEntity;
}
