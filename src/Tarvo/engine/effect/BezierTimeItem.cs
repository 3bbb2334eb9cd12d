/*
 * Snapshots a keyframe's time, value and bezier strings, so reassigning the entity's members later
 * leaves this copy unchanged.
 */
namespace Tarvo.Engine;

/// <summary>One keyframe as the easing evaluators take it.</summary>
public struct BezierTimeItem
{
    public float time;
    public string? bezierRightPoints;
    public string? bezierLeftPoints;
    public string? value;

    /// <summary>
    /// Nothing is parsed or checked here; null strings stay null.
    /// </summary>
    public BezierTimeItem(EffectParamsKeyFrameEntity keyFrame)
    {
        time = keyFrame.time;
        bezierRightPoints = keyFrame.bezierRightPoints;
        bezierLeftPoints = keyFrame.bezierLeftPoints;
        value = keyFrame.value;
    }
}
