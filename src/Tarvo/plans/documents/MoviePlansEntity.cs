using Tarvo.Engine;

namespace Tarvo.Plans;

// Movie-plan documents. No constructor sets anything: a key the text lacks leaves its field at zero or absent.

/// <summary>Root of a multi-plan document; the first plan is the reference for the others.</summary>
public class MoviePlansEntity
{
    public List<MoviePlanEntity>? moviePlans;
}

/// <summary>One movie plan; also accepted as a root of its own.</summary>
public class MoviePlanEntity
{
    public int version;
    public float start;
    public float end;
    public MoviePlanOptionsEntity? options;
    public List<MovieMaterialEntity>? materials;
    public MovieEffectEntity? shift;
    public List<MovieEffectEntity>? covers;
    public List<MovieTitleEntity>? titles;
    public List<MovieEffectEntity>? filters;
    public List<MovieEffectEntity>? effects;
    public List<MovieEffectEntity>? watermarks;
    public List<MovieParagraphEntity>? paragraphs;
    public MovieMusicEntity? music;
    public MovieInfoEntity? info;
    public MovieSublutEntity? subluts;
    public MovieSubtitleEntity? subtitles;
    public MovieExportEntity? exportEffect;
    public string? templateInfo;
    public string? moviePlanTag;
}

public class MoviePlanOptionsEntity
{
    public float fps;
    public float period;
    public MovieResolutionEntity? resolution;
}

public class MovieResolutionEntity
{
    public int width;
    public int height;
}

public class MovieMaterialEntity
{
    public const string IMAGE = "Image";
    public const string VIDEO = "Video";

    public string? jsonClass;
    public string? uri;
}

/// <summary>A template placed on the timeline (covers, filters, effects, watermarks, shift).</summary>
public class MovieEffectEntity
{
    public string? uri;
    public float from;
    public float to;
    public RenderPipelineEntity? dataJson;
    public bool disabled;
}

public class MovieTitleEntity
{
    public float from;
    public float to;
    public string? uri;
    public string? key;
    public string? guid;
}

public class MovieMusicEntity
{
    public string? uri;
    public float period;
}

/// <summary>The plan's reference to its template info.</summary>
public class MovieInfoEntity
{
    public string? uri;
    public string? v;
    public OrvaleInfoEntity? dataJson;
}

public class MovieParagraphEntity
{
    public float from;
    public float to;
    public List<MovieResourceEntity>? resources;
    public List<MovieEffectsStackEntity>? effectsStacks;
    public List<MovieMaskStackEntity>? masksStacks;
    public int usePackageKeyFrame;
}

public class MovieEffectsStackEntity
{
    public string? uri;
    public float point;
}

/// <summary>Top and core mask templates, or a mask package that replaces both.</summary>
public class MovieMaskStackEntity
{
    public string? uriTop;
    public string? uriCore;
    public string? uri;
    public float point;
}

/// <summary>A mask package fetched from the host; either pipeline may be absent.</summary>
public class MaskStacksPackageEntity
{
    public RenderPipelineEntity? top;
    public RenderPipelineEntity? core;
}

public class MovieSublutEntity
{
    public List<MovieSublutTrackEntity>? tracks;
}

public class MovieSublutTrackEntity
{
    public string? trackId;
    public List<MovieSublutClipEntity>? clips;
}

public class MovieSublutClipEntity
{
    public string? uri;
    public float from;
    public float to;
    public string? guid;
    public float opacity;
}

public class MovieSubtitleEntity
{
    public List<MovieSubtitleTrackEntity>? tracks;
}

public class MovieSubtitleTrackEntity
{
    public string? trackId;
    public List<MovieSubtitleClipEntity>? clips;
}

public class MovieSubtitleClipEntity
{
    public string? animation;
    public float from;
    public float to;
    public string? image;
    public string? guid;
    public MovieRectEntity? rect;
}

public class MovieExportEntity
{
    public MovieResolutionEntity? resolution;
    public string? uri;
}
