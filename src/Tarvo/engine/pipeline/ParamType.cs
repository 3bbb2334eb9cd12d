namespace Tarvo.Engine;

/// <summary>The kind of an effect parameter.</summary>
public enum ParamType
{
    InputTexture = 0,
    RetainInput = 1,
    CacheInput = 2,
    CacheSave = 3,
    Float = 4,
    Vector4 = 5,
    Color = 6,
    Int = 7,
    AutoCreate = 8,
    String = 9,
    GlobalRes = 10,
    MoviePlanInput = 11,
    MainInputTexture = 12,
    PortraitMatting = 13,
    RelatedParameters = 14,
}

/// <summary>How keyframes are eased.</summary>
public enum EaseMode
{
    Bezier = 0,
    SeperatedBezier = 1,
}

/// <summary>How a related-parameter slider drives its target.</summary>
public enum EffectParamsRelatedParametersType
{
    paramValue = 0,
    keyframesAllAdd = 1,
    keyframesAllScale = 2,
}
