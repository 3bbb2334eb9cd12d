/*
 * Describes a slider with its range and value, together with the list of parameters it drives. The
 * slider class owns the list, and its Equals and Clone go through the target entries one by one.
 * Capturing the original value concerns the slider's own number only; the targets store limits and
 * a drive type but no current value.
 */
using System.Text.Json.Serialization;

namespace Tarvo.Engine;

/// <summary>A slider that drives parameters of other effects.</summary>
public class EffectParamsRelatedParameterEntity : IEquatable<EffectParamsRelatedParameterEntity>, IJsonOnDeserialized
{
    public float max;
    public float min;
    public float paramValue;
    /// <summary>
    /// Filled by SetupOriginalValue and part of equality, so a capture can make two otherwise equal
    /// sliders differ.
    /// </summary>
    public float paramOriginalValue;
    public string? desc;
    public List<EffectParamsRelatedParametersEntity> relatedParameters;

    public EffectParamsRelatedParameterEntity()
    {
        relatedParameters = new List<EffectParamsRelatedParametersEntity>();
    }

    /// <summary>
    /// Keeps the list non-null after JSON that gives it as null, as the constructor does for new
    /// objects.
    /// </summary>
    void IJsonOnDeserialized.OnDeserialized()
    {
        relatedParameters ??= new List<EffectParamsRelatedParametersEntity>();
    }

    /// <summary>
    /// Floats must match exactly, and a NaN in one of them makes the slider unequal even to its own
    /// clone.
    /// </summary>
    public bool Equals(EffectParamsRelatedParameterEntity? other)
    {
        if (other is null) return false;
        return DocumentCompare.Same(max, other.max)
            && DocumentCompare.Same(min, other.min)
            && DocumentCompare.Same(paramValue, other.paramValue)
            && DocumentCompare.Same(paramOriginalValue, other.paramOriginalValue)
            && DocumentCompare.Same(desc, other.desc)
            && DocumentCompare.SameList(relatedParameters, other.relatedParameters);
    }

    /// <summary>
    /// The target entries are copied too, so editing the clone's list or its entries leaves this
    /// slider unchanged.
    /// </summary>
    public EffectParamsRelatedParameterEntity Clone()
    {
        return new EffectParamsRelatedParameterEntity
        {
            max = max,
            min = min,
            paramValue = paramValue,
            paramOriginalValue = paramOriginalValue,
            desc = desc,
            relatedParameters = DocumentCompare.CloneList(relatedParameters, r => r.Clone()),
        };
    }

    public void SetupOriginalValue()
    {
        // With paramValue at 0.3 the original becomes 0.3 as well; a later call replaces it with
        // the value of that moment.
        paramOriginalValue = paramValue;
    }
}

/// <summary>One parameter that a related-parameter slider drives.</summary>
public class EffectParamsRelatedParametersEntity : IEquatable<EffectParamsRelatedParametersEntity>
{
    public string? guid;
    /// <summary>
    /// Part of equality: the same target driven by keyframesAllAdd and by keyframesAllScale counts
    /// as different.
    /// </summary>
    public EffectParamsRelatedParametersType type;
    public string? paramKey;
    public ParamType paramType;
    public string? maxValue;
    public string? minValue;
    public string? desc;

    public bool Equals(EffectParamsRelatedParametersEntity? other)
    {
        if (other is null) return false;
        return DocumentCompare.Same(guid, other.guid)
            && type == other.type
            && DocumentCompare.Same(paramKey, other.paramKey)
            && paramType == other.paramType
            && DocumentCompare.Same(maxValue, other.maxValue)
            && DocumentCompare.Same(minValue, other.minValue)
            && DocumentCompare.Same(desc, other.desc);
    }

    /// <summary>
    /// Strings are immutable and the rest are enums, so copying field by field gives an independent
    /// entry.
    /// </summary>
    public EffectParamsRelatedParametersEntity Clone()
    {
        return new EffectParamsRelatedParametersEntity
        {
            guid = guid,
            type = type,
            paramKey = paramKey,
            paramType = paramType,
            maxValue = maxValue,
            minValue = minValue,
            desc = desc,
        };
    }
}
