/*
 * Holds a time window and its effects as plain data that can be compared, copied, shifted and
 * stretched. The shift and scale methods change the object in place and hand the same argument to
 * each non-null effect, so a caller that still needs the old times clones first.
 */
using System.Text.Json.Serialization;

namespace Tarvo.Engine;

/// <summary>A time window of effects, applied in list order.</summary>
public class PresetEntity : IEquatable<PresetEntity>, IJsonOnDeserialized
{
    public float startTime;
    public float endTime;
    public List<EffectEntity> effectEntities;

    public PresetEntity()
    {
        effectEntities = new List<EffectEntity>();
    }

    void IJsonOnDeserialized.OnDeserialized()
    {
        // A JSON null overwrites the list the constructor made, and the loops below need one.
        effectEntities ??= new List<EffectEntity>();
    }

    public bool Equals(PresetEntity? other)
    {
        if (other is null) return false;
        return DocumentCompare.Same(startTime, other.startTime)
            && DocumentCompare.Same(endTime, other.endTime)
            && DocumentCompare.SameList(effectEntities, other.effectEntities);
    }

    public PresetEntity Clone()
    {
        return new PresetEntity
        {
            startTime = startTime,
            endTime = endTime,
            effectEntities = DocumentCompare.CloneList(effectEntities, e => e.Clone()),
        };
    }

    public void SetupOffsetTime(float time)
    {
        startTime += time;
        endTime += time;
        foreach (var effect in effectEntities) effect?.SetupOffsetTime(time);
    }

    /// <summary>Stretches the window about its own start; every effect is scaled about its own start.</summary>
    public void SetupScaleTime(float time)
    {
        // startTime stays put: a window of 2 to 6 scaled by 0.5 ends at 2 + 4 * 0.5 = 4.
        endTime = startTime + (endTime - startTime) * time;
        foreach (var effect in effectEntities) effect?.SetupScaleTime(time);
    }
}
