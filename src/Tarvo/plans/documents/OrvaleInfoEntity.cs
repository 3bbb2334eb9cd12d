using Tarvo.Engine;

namespace Tarvo.Plans;

/// <summary>The template info document: output size and shader packages of a template.</summary>
public class OrvaleInfoEntity
{
    public string? shaderAssetsUrl;
    public string? musicAssetsUrl;
    public string? v;
    public FrameSizeEntity? outputFrameSize;
    public OrvaleInfoDisplayEntity? resourceDisplayInfo;
    public OrvaleInfoPlatformEntity? platform;
}

public class OrvaleInfoDisplayEntity
{
    public List<OrvaleInfoParagraphEntity>? paragraphs;
}

public class OrvaleInfoParagraphEntity
{
    public int index;
    public List<OrvaleInfoParagraphResourceEntity>? resources;
}

public class OrvaleInfoParagraphResourceEntity
{
    public int index;
    public float time;
    public float from;
    public float to;
}

/// <summary>Per-platform shader packages; a non-empty <see cref="v"/> means the template has them.</summary>
public class OrvaleInfoPlatformEntity
{
    public string? v;
    public OrvaleInfoPlatformItemEntity? iphone;
    public OrvaleInfoPlatformItemEntity? android;
}

public class OrvaleInfoPlatformItemEntity
{
    public string? v;
    public string? shaderAssetsUrl;
}
