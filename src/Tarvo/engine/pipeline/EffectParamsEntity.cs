/*
 * Holds one effect parameter with its current value, its captured original value and the keyframes
 * that animate it. Keyframes sit either directly in the parameter or inside separated entries, and
 * the Setup methods walk both sets. Retiming changes keyframe times only, while SetupOriginalValue
 * copies current values into the original fields, the slider's included. Resizable derives its
 * answer from the value text and caches it in the object.
 */
using System.Text.Json.Serialization;
using Tarvo.Foundations;
using Tarvo.Plans;

namespace Tarvo.Engine;

/// <summary>One parameter of an effect: a plain or keyframed value, a texture binding or a related-parameter slider.</summary>
public class EffectParamsEntity : IEquatable<EffectParamsEntity>, IJsonOnDeserialized
{
    private const string ResizableMark = "_resizable.";

    public string? paramKey;
    public ParamType paramType;
    public string? paramValue;
    public EaseMode paramEaseMode;
    public List<EffectParamsKeyFrameEntity> keyFramesEntities;
    public List<SeperatedParamsEntity> seperatedParamsEntities;
    public EffectParamsRelatedParameterEntity? relatedParameterEntity;
    public EffectPlanTrackClipParamUIEntity? effectPlanParamsUpload;
    /// <summary>
    /// Equality includes this field, so capturing original values can make a parameter differ from
    /// a copy taken before.
    /// </summary>
    public string? paramOriginalValue;
    /// <summary>Cached answer of <see cref="Resizable"/>: 0 not yet known, 1 yes, -1 no.</summary>
    public int _resizable;

    public EffectParamsEntity()
    {
        paramValue = "";
        paramOriginalValue = "";
        keyFramesEntities = new List<EffectParamsKeyFrameEntity>();
        seperatedParamsEntities = new List<SeperatedParamsEntity>();
    }

    /// <summary>
    /// Restores lists that the JSON set to null, since the Setup methods loop over them without a
    /// check.
    /// </summary>
    void IJsonOnDeserialized.OnDeserialized()
    {
        keyFramesEntities ??= new List<EffectParamsKeyFrameEntity>();
        seperatedParamsEntities ??= new List<SeperatedParamsEntity>();
    }

    /// <summary>Whether the value names a resizable input; decided once and kept in <see cref="_resizable"/>.</summary>
    public bool Resizable()
    {
        // Zero means undecided, so a negative answer is stored as -1 to avoid searching again.
        // Code that changes paramValue after the first call must set _resizable back to 0 to get a
        // new answer.
        if (_resizable == 0)
            _resizable = paramValue is not null && paramValue.Contains(ResizableMark, StringComparison.Ordinal) ? 1 : -1;
        return _resizable > 0;
    }

    public string TuString()
        => "EffectParamsEntity(paramKey=" + paramKey + ",paramType=" + NumberPlus.TuString(paramType) + ",paramValue=" + paramValue
            + ",paramEaseMode=" + NumberPlus.TuString(paramEaseMode) + ")";

    /// <summary>The UI description and the cached resizable answer do not count.</summary>
    public bool Equals(EffectParamsEntity? other)
    {
        // Lists are compared in order, so the same keyframes in another order are not equal.
        if (other is null) return false;
        return DocumentCompare.Same(paramKey, other.paramKey)
            && paramType == other.paramType
            && DocumentCompare.Same(paramValue, other.paramValue)
            && paramEaseMode == other.paramEaseMode
            && DocumentCompare.Same(relatedParameterEntity, other.relatedParameterEntity)
            && DocumentCompare.Same(paramOriginalValue, other.paramOriginalValue)
            && DocumentCompare.SameList(keyFramesEntities, other.keyFramesEntities)
            && DocumentCompare.SameList(seperatedParamsEntities, other.seperatedParamsEntities);
    }

    /// <summary>Deep copy without the host's UI description.</summary>
    public EffectParamsEntity Clone()
    {
        // The cached resizable answer can travel along because the copy has the same paramValue.
        return new EffectParamsEntity
        {
            paramKey = paramKey,
            paramType = paramType,
            paramValue = paramValue,
            paramEaseMode = paramEaseMode,
            keyFramesEntities = DocumentCompare.CloneList(keyFramesEntities, k => k.Clone()),
            seperatedParamsEntities = DocumentCompare.CloneList(seperatedParamsEntities, s => s.Clone()),
            relatedParameterEntity = relatedParameterEntity?.Clone(),
            effectPlanParamsUpload = null,
            paramOriginalValue = paramOriginalValue,
            _resizable = _resizable,
        };
    }

    public void SetupOriginalValue()
    {
        // Overwrites any earlier capture: call it before changing paramValue, or the changed value
        // becomes the original.
        paramOriginalValue = paramValue;
        foreach (var keyFrame in keyFramesEntities) keyFrame?.SetupOriginalValue();
        foreach (var seperated in seperatedParamsEntities)
        {
            // Unlike the parameter's own lists, the keyframe list of a separated entry is checked
            // for null here.
            if (seperated?.keyFramesEntities is null) continue;
            foreach (var keyFrame in seperated.keyFramesEntities) keyFrame?.SetupOriginalValue();
        }
        relatedParameterEntity?.SetupOriginalValue();
    }

    public void SetupOffsetTime(float time)
    {
        // The shift is added to the present times, so calls accumulate: 0.5 and then 0.25 move a
        // keyframe by 0.75.
        foreach (var keyFrame in keyFramesEntities)
        {
            if (keyFrame is not null) keyFrame.time += time;
        }
        foreach (var seperated in seperatedParamsEntities) seperated?.SetupOffsetTime(time);
    }

    /// <summary>
    /// Both windows are passed in because the parameter stores none. From 1 to 5 onto 1 to 3, a
    /// keyframe at 4 lies three quarters in and lands on 2.5.
    /// </summary>
    public void SetupScaleTime(float time, float startTime, float endTime, float newStartTime, float newEndTime)
    {
        foreach (var keyFrame in keyFramesEntities)
            keyFrame?.SetupScaleTime(time, startTime, endTime, newStartTime, newEndTime);
        foreach (var seperated in seperatedParamsEntities)
            seperated?.SetupScaleTime(time, startTime, endTime, newStartTime, newEndTime);
    }
}
