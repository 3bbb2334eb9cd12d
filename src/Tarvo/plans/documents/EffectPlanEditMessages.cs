namespace Tarvo.Plans;

/// <summary>Parameter updates for running effect plans.</summary>
public class EffectPlanSetupParamEntity
{
    public List<EffectPlanSetupParamsEntity>? paramEntities;
}

public class EffectPlanSetupParamsEntity
{
    public string? clipUuid;
    public float clipFrom;
    public string? paramKey;
    public string? paramValue;
    public string? paramTag;
    public List<EffectPlanTrackClipParamKeyframeEntity>? paramKeyframes;
}

/// <summary>Switches the tracks of one clip on (any non-zero <see cref="enable"/>) or off (0).</summary>
public class EffectPlanSetupClipEnableEntity
{
    public string? clipUuid;
    public int enable;
}
