/*
 * Holds the display settings of one parameter control, either read from JSON or copied field by
 * field from another instance.
 */
using System.Text.Json.Serialization;
using Tarvo.Foundations;

namespace Tarvo.Plans;

public enum ParamDescParamsUploadType
{
    Degree = 0,
    Switch = 1,
}

/// <summary>The host's description of a parameter's control; carried with the documents, never read.</summary>
public class EffectPlanTrackClipParamUIEntity
{
    public int uiEnable;
    public ParamDescParamsUploadType uiType;
    public string? uiName;
    public float uiMax;
    public float uiMin;
    public float uiDefault;
    public float shaderMax;
    public float shaderMin;
    public int uiIndex;

    /// <summary>
    /// The deserializer builds through here, so a key missing from the text keeps its default, such
    /// as 999 for uiIndex.
    /// </summary>
    [JsonConstructor]
    public EffectPlanTrackClipParamUIEntity()
    {
        uiType = ParamDescParamsUploadType.Degree;
        uiIndex = 999;
    }

    /// <summary>Copy of another description; the defaults when there is none.</summary>
    public EffectPlanTrackClipParamUIEntity(EffectPlanTrackClipParamUIEntity? other) : this()
    {
        // The chained constructor has already set the defaults; a field added to the class needs
        // its own line below.
        if (other is null) return;
        uiEnable = other.uiEnable;
        uiType = other.uiType;
        uiName = other.uiName;
        uiDefault = other.uiDefault;
        uiMax = other.uiMax;
        uiMin = other.uiMin;
        shaderMax = other.shaderMax;
        shaderMin = other.shaderMin;
        uiIndex = other.uiIndex;
    }

    /// <summary>
    /// Compares only the ui bounds: a new object has 0 and 0, so it counts as default.
    /// </summary>
    public bool IsDefault() => NumberPlus.Equals(uiMax, uiMin);
}
