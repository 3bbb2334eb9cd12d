using Tarvo.Engine;

namespace Tarvo.Plans;

// Effect-plans documents. No constructor creates a list: a list the text lacks stays absent.

/// <summary>Root of an effect-plans document.</summary>
public class EffectPlansEntity
{
    public List<EffectPlanEntity>? effectPlans;
}

/// <summary>One effect plan: an edit timeline that becomes one render-pipeline document.</summary>
public class EffectPlanEntity
{
    public int version;
    public float start;
    public float end;
    public string? moviePlanTag;
    public MoviePlanOptionsEntity? options;
    public List<EffectPlanTrackEntity>? tracks;
}

public class EffectPlanTrackEntity
{
    public bool disable;
    public List<EffectPlanTrackClipEntity>? clips;
}

/// <summary>A clip that lays a template render pipeline over a span of the timeline.</summary>
public class EffectPlanTrackClipEntity
{
    public bool disable;
    public string? uuid;
    public string? key;
    public float from;
    public float to;
    public string? uri;
    public EffectPlanTrackClipInfoEntity? info;
    public List<MovieMaterialEntity>? materials;
    public List<EffectPlanTrackClipParamEntity>? shaderParams;
    public RenderPipelineEntity? dataJson;
}

public class EffectPlanTrackClipInfoEntity
{
    public string? uri;
    public string? v;
}

/// <summary>An initial value for one template parameter, addressed as guid "." e|a "." key.</summary>
public class EffectPlanTrackClipParamEntity
{
    public int paramType;
    public string? paramKey;
    public string? paramValue;
    public string? paramTag;
    public List<EffectPlanTrackClipParamKeyframeEntity>? paramKeyframes;
    public EffectPlanTrackClipParamUIEntity? ui;
}

public class EffectPlanTrackClipParamKeyframeEntity
{
    public float time;
    public string? value;
}
