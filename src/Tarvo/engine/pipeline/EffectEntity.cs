/*
 * Holds one effect of a preset as plain data: its id, its time window, its parameters and the
 * chains run on its inputs. Preset reads the id and window while rendering and hands the entity to
 * the runtime effect it creates. Comparing, copying, retiming and capturing original values are
 * passed down to the nested entries. A chain holds effects again, so copying, comparing and
 * capturing recurse through nested chains.
 */
using System.Text.Json.Serialization;

namespace Tarvo.Engine;

/// <summary>One effect instance of a preset: the registered effect id and the parameters that drive it.</summary>
public class EffectEntity : IEquatable<EffectEntity>, IJsonOnDeserialized
{
    public string? clipUuid;
    public string? guid;
    public float startTime;
    public float endTime;
    /// <summary>
    /// Preset looks this id up in EffectFactory and rewrites "43" to "33" here first, so rendering
    /// can change the document and its equality.
    /// </summary>
    public string? effectName;
    public string? tag;
    public List<EffectParamsEntity> effectParamsEntities;
    public List<EffectParamsEntity> afterDoRenderEffectParamsEntities;
    public List<InputProcessEntity> inputProcessEntities;

    public EffectEntity()
    {
        effectParamsEntities = new List<EffectParamsEntity>();
        afterDoRenderEffectParamsEntities = new List<EffectParamsEntity>();
        inputProcessEntities = new List<InputProcessEntity>();
    }

    /// <summary>
    /// An explicit null in the JSON replaces the constructor's list, and the Setup loops below
    /// would throw on it.
    /// </summary>
    void IJsonOnDeserialized.OnDeserialized()
    {
        effectParamsEntities ??= new List<EffectParamsEntity>();
        afterDoRenderEffectParamsEntities ??= new List<EffectParamsEntity>();
        inputProcessEntities ??= new List<InputProcessEntity>();
    }

    public bool Equals(EffectEntity? other)
    {
        if (other is null) return false;
        return DocumentCompare.Same(clipUuid, other.clipUuid)
            && DocumentCompare.Same(guid, other.guid)
            && DocumentCompare.Same(startTime, other.startTime)
            && DocumentCompare.Same(endTime, other.endTime)
            && DocumentCompare.Same(effectName, other.effectName)
            && DocumentCompare.Same(tag, other.tag)
            && DocumentCompare.SameList(effectParamsEntities, other.effectParamsEntities)
            && DocumentCompare.SameList(afterDoRenderEffectParamsEntities, other.afterDoRenderEffectParamsEntities)
            && DocumentCompare.SameList(inputProcessEntities, other.inputProcessEntities);
    }

    public virtual EffectEntity Clone()
    {
        return new EffectEntity
        {
            clipUuid = clipUuid,
            guid = guid,
            startTime = startTime,
            endTime = endTime,
            effectName = effectName,
            tag = tag,
            effectParamsEntities = DocumentCompare.CloneList(effectParamsEntities, p => p.Clone()),
            afterDoRenderEffectParamsEntities = DocumentCompare.CloneList(afterDoRenderEffectParamsEntities, p => p.Clone()),
            inputProcessEntities = DocumentCompare.CloneList(inputProcessEntities, p => p.Clone()),
        };
    }

    /// <summary>
    /// Null entries are skipped, but the three lists themselves must not be null.
    /// </summary>
    public void SetupOriginalValue()
    {
        foreach (var param in effectParamsEntities) param?.SetupOriginalValue();
        foreach (var param in afterDoRenderEffectParamsEntities) param?.SetupOriginalValue();
        foreach (var process in inputProcessEntities) process?.SetupOriginalValue();
    }

    /// <summary>Moves the window and every keyframe; input-process chains keep their own times.</summary>
    public void SetupOffsetTime(float time)
    {
        startTime += time;
        endTime += time;
        foreach (var param in effectParamsEntities) param?.SetupOffsetTime(time);
        foreach (var param in afterDoRenderEffectParamsEntities) param?.SetupOffsetTime(time);
    }

    /// <summary>Stretches the window about its start; keyframes keep their relative place in it.</summary>
    public void SetupScaleTime(float time)
    {
        // With a window of 2 to 6 and a factor of 0.5 the new end is 4, and a keyframe at 4 moves
        // to 3.
        var newEndTime = startTime + (endTime - startTime) * time;
        foreach (var param in effectParamsEntities) param?.SetupScaleTime(time, startTime, endTime, startTime, newEndTime);
        foreach (var param in afterDoRenderEffectParamsEntities) param?.SetupScaleTime(time, startTime, endTime, startTime, newEndTime);
        // Assigned last, because the loops above still need the old end to work out relative
        // places.
        endTime = newEndTime;
    }
}
