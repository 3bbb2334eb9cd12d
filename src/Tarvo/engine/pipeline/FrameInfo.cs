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
}
