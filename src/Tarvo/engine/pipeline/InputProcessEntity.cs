/*
 * Groups the effects that process one input, named by paramKey, and passes comparing, copying and
 * capturing on to them in list order. Its effects can hold further chains, so these calls recurse.
 */
using System.Text.Json.Serialization;

namespace Tarvo.Engine;

/// <summary>A chain of effects run on one texture input before the effect draws.</summary>
public class InputProcessEntity : IEquatable<InputProcessEntity>, IJsonOnDeserialized
{
    public string? paramKey;
    public List<EffectEntity> effectEntities;

    public InputProcessEntity()
    {
        effectEntities = new List<EffectEntity>();
    }

    void IJsonOnDeserialized.OnDeserialized()
    {
        effectEntities ??= new List<EffectEntity>();
    }

    public bool Equals(InputProcessEntity? other)
    {
        if (other is null) return false;
        return DocumentCompare.Same(paramKey, other.paramKey)
            && DocumentCompare.SameList(effectEntities, other.effectEntities);
    }

    public InputProcessEntity Clone()
    {
        return new InputProcessEntity
        {
            paramKey = paramKey,
            effectEntities = DocumentCompare.CloneList(effectEntities, e => e.Clone()),
        };
    }

    public void SetupOriginalValue()
    {
        foreach (var effect in effectEntities) effect?.SetupOriginalValue();
    }

    /// <summary>
    /// Shifts the windows and keyframes of this chain's effects. Chains nested inside those effects
    /// stay put, because EffectEntity.SetupOffsetTime does not descend into them.
    /// </summary>
    public void SetupOffsetTime(float time)
    {
        foreach (var effect in effectEntities) effect?.SetupOffsetTime(time);
    }
}
