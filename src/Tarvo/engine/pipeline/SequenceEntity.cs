using System.Text.Json.Serialization;

namespace Tarvo.Engine;

/// <summary>How a template sequence fills a clip.</summary>
public enum VariableClipType
{
    /// <summary>The template keeps its length and repeats.</summary>
    Fixed_固定时长 = 0,
    /// <summary>The template is stretched in proportion to the clip.</summary>
    Flexible_时间等比拉长 = 1,
}

/// <summary>One clip window of a track, holding presets.</summary>
public class SequenceEntity : IEquatable<SequenceEntity>, IJsonOnDeserialized
{
    public int trackId;
    public int sequenceId;
    public int leftTransitionId;
    public int rightTransitionId;
    public float startTime;
    public float endTime;
    public List<PresetEntity> presetEntities;
    public string? tag;
    public VariableClipType variableClipType;

    public SequenceEntity()
    {
        trackId = -1;
        sequenceId = -1;
        leftTransitionId = -1;
        rightTransitionId = -1;
        presetEntities = new List<PresetEntity>();
    }

    void IJsonOnDeserialized.OnDeserialized()
    {
        presetEntities ??= new List<PresetEntity>();
    }

    /// <summary>Equal when the window and the presets are; ids, tag and clip type do not count.</summary>
    public bool Equals(SequenceEntity? other)
    {
        if (other is null) return false;
        return DocumentCompare.Same(startTime, other.startTime)
            && DocumentCompare.Same(endTime, other.endTime)
            && DocumentCompare.SameList(presetEntities, other.presetEntities);
    }

    public SequenceEntity Clone()
    {
        return new SequenceEntity
        {
            trackId = trackId,
            sequenceId = sequenceId,
            leftTransitionId = leftTransitionId,
            rightTransitionId = rightTransitionId,
            startTime = startTime,
            endTime = endTime,
            presetEntities = DocumentCompare.CloneList(presetEntities, p => p.Clone()),
            tag = tag,
            variableClipType = variableClipType,
        };
    }

    public void SetupOffsetTime(float time)
    {
        startTime += time;
        endTime += time;
        foreach (var preset in presetEntities) preset?.SetupOffsetTime(time);
    }

    /// <summary>Stretches the window about its own start; every preset is scaled about its own start.</summary>
    public void SetupScaleTime(float time)
    {
        endTime = startTime + (endTime - startTime) * time;
        foreach (var preset in presetEntities) preset?.SetupScaleTime(time);
    }
}
