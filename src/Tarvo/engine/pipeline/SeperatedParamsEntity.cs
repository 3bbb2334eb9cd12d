namespace Tarvo.Engine;

/// <summary>The keyframes of one component of a separately eased value.</summary>
public class SeperatedParamsEntity : IEquatable<SeperatedParamsEntity>
{
    /// <summary>Absent after construction; readers take an absent list as empty.</summary>
    public List<EffectParamsKeyFrameEntity>? keyFramesEntities;

    public bool Equals(SeperatedParamsEntity? other)
        => other is not null && DocumentCompare.SameList(keyFramesEntities, other.keyFramesEntities);

    /// <summary>The copy always has a list, empty when the source has none.</summary>
    public SeperatedParamsEntity Clone()
        => new SeperatedParamsEntity { keyFramesEntities = DocumentCompare.CloneList(keyFramesEntities, k => k.Clone()) };

    public void SetupOffsetTime(float time)
    {
        if (keyFramesEntities is null) return;
        foreach (var keyFrame in keyFramesEntities)
        {
            if (keyFrame is not null) keyFrame.time += time;
        }
    }

    public void SetupScaleTime(float time, float startTime, float endTime, float newStartTime, float newEndTime)
    {
        if (keyFramesEntities is null) return;
        foreach (var keyFrame in keyFramesEntities)
            keyFrame?.SetupScaleTime(time, startTime, endTime, newStartTime, newEndTime);
    }
}
