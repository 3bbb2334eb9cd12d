using System.Text.Json.Serialization;

namespace Tarvo.Engine;

/// <summary>One layer of a render-pipeline document: sequences placed one after the other, and transitions between them.</summary>
public class TrackEntity : IEquatable<TrackEntity>, IJsonOnDeserialized
{
    public int trackId;
    public string? clipUuid;
    public List<SequenceEntity> sequenceEntities;
    public List<TransitionEntity> transitionEntities;
    public string? tag;
    public string? layerName;
    public bool disabled;

    public TrackEntity()
    {
        trackId = -1;
        sequenceEntities = new List<SequenceEntity>();
        transitionEntities = new List<TransitionEntity>();
    }

    /// <summary>True when the track holds at least one sequence or transition.</summary>
    public bool IsEffective => (sequenceEntities?.Count ?? 0) > 0 || (transitionEntities?.Count ?? 0) > 0;

    void IJsonOnDeserialized.OnDeserialized()
    {
        sequenceEntities ??= new List<SequenceEntity>();
        transitionEntities ??= new List<TransitionEntity>();
    }

    /// <summary>Equal when the sequences and transitions are; ids, tags, layer and switch do not count.</summary>
    public bool Equals(TrackEntity? other)
    {
        if (other is null) return false;
        return DocumentCompare.SameList(sequenceEntities, other.sequenceEntities)
            && DocumentCompare.SameList(transitionEntities, other.transitionEntities);
    }

    public TrackEntity Clone()
    {
        return new TrackEntity
        {
            trackId = trackId,
            clipUuid = clipUuid,
            sequenceEntities = DocumentCompare.CloneList(sequenceEntities, s => s.Clone()),
            transitionEntities = DocumentCompare.CloneList(transitionEntities, t => t.Clone()),
            tag = tag,
            layerName = layerName,
            disabled = disabled,
        };
    }

    public void SetupOffsetTime(float time)
    {
        foreach (var sequence in sequenceEntities) sequence?.SetupOffsetTime(time);
        foreach (var transition in transitionEntities) transition?.SetupOffsetTime(time);
    }
}
