/*
 * Stores the window, ids and presets of one transition as data, from which Transition builds its
 * runtime presets. It names no sequences: the two clips to blend are found while drawing, by which
 * ones are active at that frame.
 */
using System.Text.Json.Serialization;

namespace Tarvo.Engine;

/// <summary>A window of a track whose presets blend the results of two sequences.</summary>
public class TransitionEntity : IEquatable<TransitionEntity>, IJsonOnDeserialized
{
    public int trackId;
    public int transitionId;
    public float startTime;
    public float endTime;
    public List<PresetEntity> presetEntities;

    public TransitionEntity()
    {
        trackId = -1;
        transitionId = -1;
        presetEntities = new List<PresetEntity>();
    }

    void IJsonOnDeserialized.OnDeserialized()
    {
        // Replaces a list that the JSON set to null, because Transition loops over it without a
        // check.
        presetEntities ??= new List<PresetEntity>();
    }

    /// <summary>
    /// The ids do not count, so equal windows with equal presets match even on different tracks.
    /// </summary>
    public bool Equals(TransitionEntity? other)
    {
        if (other is null) return false;
        return DocumentCompare.Same(startTime, other.startTime)
            && DocumentCompare.Same(endTime, other.endTime)
            && DocumentCompare.SameList(presetEntities, other.presetEntities);
    }

    public TransitionEntity Clone()
    {
        return new TransitionEntity
        {
            trackId = trackId,
            transitionId = transitionId,
            startTime = startTime,
            endTime = endTime,
            presetEntities = DocumentCompare.CloneList(presetEntities, p => p.Clone()),
        };
    }

    /// <summary>
    /// Works in place and moves the presets along with the window, keeping their position inside
    /// it.
    /// </summary>
    public void SetupOffsetTime(float time)
    {
        startTime += time;
        endTime += time;
        foreach (var preset in presetEntities) preset?.SetupOffsetTime(time);
    }
}
