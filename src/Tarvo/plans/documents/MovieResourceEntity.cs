namespace Tarvo.Plans;

/// <summary>One user resource of a paragraph.</summary>
public class MovieResourceEntity
{
    public const string PHOTORESOURCE = "PhotoResource";
    public const string VIDEORESOURCE = "VideoResource";
    public const string USERVIDEORESOURCE = "UserVideoResource";
    public const string LIVEPHOTORESOURCE = "LivePhotoResource";

    public string? jsonClass;
    public string? uri;
    public string? resourceTag;
    public List<MovieResourceUriEntity>? resolutionUris;
    public MovieCutPolicyEntity? cutPolicy;
    public MovieEffectPolicyEntity? effectPolicy;
    public MovieShiftEffectEntity? shiftEffect;
    public MovieTarvoParametersEntity? tarvoParameters;
    public MovieResourceMaskEntity? mask;
}

public class MovieResourceUriEntity
{
    public string? uri;
    public MovieResolutionEntity? resolution;
}

/// <summary>Which part of a source video plays over the resource's span.</summary>
public class MovieCutPolicyEntity
{
    public const string BASECUTPOLICY = "BaseCutPolicy";

    public string? jsonClass;
    public float from;
    public float to;
    public float rate;
}

/// <summary>The visible parts of the source at the start and end of the resource's span.</summary>
public class MovieEffectPolicyEntity
{
    public string? jsonClass;
    public MovieRectEntity? startFrame;
    public MovieRectEntity? endFrame;
}

public class MovieShiftEffectEntity
{
    public string? uri;
    public float point;
}

public class MovieResourceMaskEntity
{
    public int width;
    public int height;
    public MovieResourceMaskHoleEntity? hole;
    public string? jsonClass;
}

public class MovieResourceMaskHoleEntity
{
    public int x;
    public int y;
    public int width;
    public int height;
}
