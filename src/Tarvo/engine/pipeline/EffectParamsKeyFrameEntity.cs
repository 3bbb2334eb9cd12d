namespace Tarvo.Engine;

/// <summary>One keyframe of a parameter value.</summary>
public class EffectParamsKeyFrameEntity : IEquatable<EffectParamsKeyFrameEntity>
{
    public EaseMode easeMode;
    public float time;
    public string? value;
    public string? bezierLeftPoints;
    public string? bezierRightPoints;
    public string? originalValue;

    public EffectParamsKeyFrameEntity()
    {
        bezierLeftPoints = "";
        bezierRightPoints = "";
    }

    public bool Equals(EffectParamsKeyFrameEntity? other)
    {
        if (other is null) return false;
        return easeMode == other.easeMode
            && DocumentCompare.Same(time, other.time)
            && DocumentCompare.Same(value, other.value)
            && DocumentCompare.Same(bezierLeftPoints, other.bezierLeftPoints)
            && DocumentCompare.Same(bezierRightPoints, other.bezierRightPoints)
            && DocumentCompare.Same(originalValue, other.originalValue);
    }

    public EffectParamsKeyFrameEntity Clone()
    {
        return new EffectParamsKeyFrameEntity
        {
            easeMode = easeMode,
            time = time,
            value = value,
            bezierLeftPoints = bezierLeftPoints,
            bezierRightPoints = bezierRightPoints,
            originalValue = originalValue,
        };
    }

    public void SetupOriginalValue()
    {
        originalValue = value;
    }

    /// <summary>
    /// Maps the keyframe from the window (startTime, endTime) onto (newStartTime, newEndTime), keeping its
    /// relative place. A window of zero length has no relative place: the keyframe then keeps its distance
    /// from the window start instead of turning into NaN or infinity.
    /// </summary>
    public void SetupScaleTime(float time, float startTime, float endTime, float newStartTime, float newEndTime)
    {
        var length = endTime - startTime;
        if (length == 0f)
        {
            this.time = newStartTime + (this.time - startTime);
            return;
        }
        this.time = newStartTime + (this.time - startTime) / length * (newEndTime - newStartTime);
    }
}
