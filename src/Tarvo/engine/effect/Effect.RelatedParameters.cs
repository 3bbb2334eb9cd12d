/*
 * Turns a slider's value into a fraction of its range and maps that fraction onto linked
 * parameters elsewhere in the pipeline document. DoKeyFrames reaches SetupRelatedParameters
 * through Dispatch; from there the tracks, presets and effects are walked, and each match gets
 * either a new plain value or new keyframe values. Nothing is set on a material here: a change
 * shows only when the target is itself dispatched. A target dispatched later in the frame
 * therefore uses the new value at once, while one already dispatched waits for its next draw.
 */
using System.Numerics;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Engine;

// Related parameters: a slider that drives parameters of other effects of the same clip by rewriting
// the pipeline document in place.
public partial class Effect
{
    private void SetupRelatedParameters(RenderSession session, EffectParamsEntity param)
    {
        // Checked once, before anything is written, so a cancelled render leaves the documents as
        // they were.
        if (session.isRenderCancel)
        {
            Log.Warning("SetupRelatedParameters 当次渲染已经中断");
            return;
        }
        var slider = param.relatedParameterEntity;
        if (slider == null || slider.relatedParameters == null || slider.relatedParameters.Count == 0) return;

        // Taken once before the walk, so a slider rewritten during the walk does not change the
        // fraction for the remaining targets.
        var f = SliderPosition(slider);
        var clipUuid = effectEntity.clipUuid;
        foreach (var track in session.renderPipelineEntity.trackEntities)
        {
            // Only tracks of this effect's own clip are touched, even if another clip holds an
            // effect with the same guid.
            if (track == null || !string.Equals(track.clipUuid, clipUuid, StringComparison.Ordinal)) continue;
            foreach (var sequence in track.sequenceEntities)
            {
                if (sequence != null) SetupRelatedPresets(sequence.presetEntities, slider, f);
            }
            foreach (var transition in track.transitionEntities)
            {
                if (transition != null) SetupRelatedPresets(transition.presetEntities, slider, f);
            }
        }
    }

    /// <summary>
    /// The slider's position between its minimum and maximum, not clamped. A slider whose maximum equals
    /// its minimum has no position; it stands at its minimum rather than writing NaN into the documents.
    /// </summary>
    internal static float SliderPosition(EffectParamsRelatedParameterEntity slider)
    {
        // Float division by zero does not throw: it gives NaN or an infinity, and both become 0
        // below. With min 50 and max 150, a value of 75 gives 0.25 and a value of 200 gives 1.5.
        var f = (slider.paramValue - slider.min) / (slider.max - slider.min);
        return float.IsFinite(f) ? f : 0f;
    }

    private static void SetupRelatedPresets(List<PresetEntity>? presets, EffectParamsRelatedParameterEntity slider, float f)
    {
        if (presets == null) return;
        foreach (var preset in presets)
        {
            if (preset == null) continue;
            foreach (var effect in preset.effectEntities)
            {
                if (effect == null) continue;
                foreach (var target in slider.relatedParameters)
                {
                    // Every effect with a matching guid is driven, not just the first; a target
                    // that matches nothing is skipped silently.
                    if (target == null || !string.Equals(target.guid, effect.guid, StringComparison.Ordinal)) continue;
                    // Searches the before-draw list only and takes the first parameter with that
                    // key.
                    var targetParam = effect.effectParamsEntities.Find(p => p != null && p.paramKey == target.paramKey);
                    if (targetParam != null) SetupEffectParamsEntityValue(targetParam, target, f);
                }
            }
        }
    }

    private static void SetupEffectParamsEntityValue(EffectParamsEntity param, EffectParamsRelatedParametersEntity target, float f)
    {
        switch (target.type)
        {
            case EffectParamsRelatedParametersType.paramValue:
                SetupEffectParamsEntityParamValue(param, target, f);
                break;
            // Both keyframe modes share one path; the callee reads target.type again to tell
            // adding from scaling.
            case EffectParamsRelatedParametersType.keyframesAllAdd:
            case EffectParamsRelatedParametersType.keyframesAllScale:
                switch (param.paramEaseMode)
                {
                    case EaseMode.Bezier:
                        SetupEffectParamsEntityListAllAddBezier(param.keyFramesEntities, param.paramType, target, f);
                        break;
                    // Here the keyframes sit in several separate lists; each gets the same
                    // mapping, read in the parent parameter's type.
                    case EaseMode.SeperatedBezier:
                        foreach (var list in param.seperatedParamsEntities)
                            SetupEffectParamsEntityListAllAddBezier(list?.keyFramesEntities, param.paramType, target, f);
                        break;
                    default:
                        throw new OrvaleException(ExceptionCode.CheckError,
                            "SetupEffectParamsEntityValue 不支持这种参数类型 paramEaseMode=" + NumberPlus.TuString(param.paramEaseMode));
                }
                break;
            default:
                throw new OrvaleException(ExceptionCode.CheckError,
                    "SetupEffectParamsEntityValue 不支持这种参数 type = " + NumberPlus.TuString(target.type));
        }
    }

    private static void SetupEffectParamsEntityParamValue(EffectParamsEntity param, EffectParamsRelatedParametersEntity target, float f)
    {
        // The target's minValue and maxValue are parsed in the parameter's own type below, so the
        // two declared types must agree before anything is written.
        if (param.paramType != target.paramType)
            throw new OrvaleException(ExceptionCode.CheckError, "paramType2者不匹配，关联参数 guid=" + target.guid + " desc=" + target.desc);

        switch (param.paramType)
        {
            case ParamType.Float: param.paramValue = Mapped<float>(target, f).GetValue(); break;
            case ParamType.Vector4: param.paramValue = Mapped<Vector4>(target, f).GetValue(); break;
            case ParamType.Color: param.paramValue = Mapped<Color>(target, f).GetValue(); break;
            case ParamType.Int: param.paramValue = Mapped<int>(target, f).GetValue(); break;
            case ParamType.RelatedParameters:
            {
                // Sliders drive sliders down the preset order.
                var position = Mapped<float>(target, f).v_float;
                // SliderPosition reads the nested record, so that is the write which moves the
                // driven slider; the text is kept in step with it. The number is a value in the
                // target's range, not a fraction: 0 to 200 at f 0.25 writes 50, and a driven
                // slider ranging from 0 to 100 then stands at 0.5.
                if (param.relatedParameterEntity != null) param.relatedParameterEntity.paramValue = position;
                param.paramValue = NumberPlus.TuString(position);
                break;
            }
            default:
                throw new OrvaleException(ExceptionCode.CheckError, "SetupEffectParamsEntityParamValue 不支持这种参数类型做参数关联");
        }
    }

    /// <summary>
    /// Every keyframe's value from its original value: d + o or d * o. A 4-vector or colour component whose
    /// d is exactly 0 (add) or 1 (scale) keeps the keyframe's current component.
    /// </summary>
    private static void SetupEffectParamsEntityListAllAddBezier(List<EffectParamsKeyFrameEntity>? keyFrames, ParamType paramType,
        EffectParamsRelatedParametersEntity target, float f)
    {
        if (keyFrames == null) return;
        // The caller admits only the two keyframe modes, so false means scale.
        var add = target.type == EffectParamsRelatedParametersType.keyframesAllAdd;
        foreach (var keyFrame in keyFrames)
        {
            if (keyFrame == null) continue;
            switch (paramType)
            {
                case ParamType.Float:
                {
                    // Starting from originalValue keeps repeated draws from accumulating: an
                    // original of 2 with d 0.5 gives 2.5 when adding and 1 when scaling, however
                    // often it runs.
                    var d = Mapped<float>(target, f);
                    var o = new OrvaleDynamic<float>(keyFrame.originalValue);
                    keyFrame.value = (add ? d + o : d * o).GetValue();
                    break;
                }
                case ParamType.Int:
                {
                    // An OverflowException leaving this method is reported by DoKeyFrames under
                    // the slider's key, not the target's.
                    var d = Mapped<int>(target, f);
                    var o = new OrvaleDynamic<int>(keyFrame.originalValue);
                    keyFrame.value = (add ? d + o : d * o).GetValue();
                    break;
                }
                case ParamType.Vector4:
                {
                    var d = Mapped<Vector4>(target, f).v_Vector4;
                    var o = new OrvaleDynamic<Vector4>(keyFrame.originalValue).v_Vector4;
                    // Read before the overwrite, because neutral components are copied from it.
                    // Adding d (0.5, 0, 0, 0) to original (1, 2, 3, 4) with current (9, 8, 7, 6)
                    // gives (1.5, 8, 7, 6).
                    var current = new OrvaleDynamic<Vector4>(keyFrame.value).v_Vector4;
                    var result = new Vector4(
                        Component(d.X, o.X, current.X, add),
                        Component(d.Y, o.Y, current.Y, add),
                        Component(d.Z, o.Z, current.Z, add),
                        Component(d.W, o.W, current.W, add));
                    keyFrame.value = new OrvaleDynamic<Vector4>(result).GetValue();
                    break;
                }
                case ParamType.Color:
                {
                    // Alpha is mapped like the other three channels.
                    var d = Mapped<Color>(target, f).v_Color;
                    var o = new OrvaleDynamic<Color>(keyFrame.originalValue).v_Color;
                    var current = new OrvaleDynamic<Color>(keyFrame.value).v_Color;
                    var result = new Color(
                        Component(d.r, o.r, current.r, add),
                        Component(d.g, o.g, current.g, add),
                        Component(d.b, o.b, current.b, add),
                        Component(d.a, o.a, current.a, add));
                    keyFrame.value = new OrvaleDynamic<Color>(result).GetValue();
                    break;
                }
                // Reached only at a non-null keyframe, so an unsupported type with an empty list
                // passes without an error.
                default:
                    throw new OrvaleException(ExceptionCode.CheckError,
                        "SetupEffectParamsEntityListAllAddBezier 不支持这种参数类型做参数关联 paramType=" + NumberPlus.TuString(paramType));
            }
        }
    }

    /// <summary>
    /// The comparison is exact: a d that is merely close to 0 or 1 recomputes the component from
    /// its original.
    /// </summary>
    private static float Component(float d, float o, float current, bool add)
    {
        if (add) return d == 0f ? current : d + o;
        return d == 1f ? current : d * o;
    }

    /// <summary>minValue + (maxValue - minValue) * f in the kind T.</summary>
    private static OrvaleDynamic<T> Mapped<T>(EffectParamsRelatedParametersEntity target, float f)
    {
        // An f outside 0 to 1 extrapolates: for a float range of 10 to 20, 0.25 gives 12.5 and 1.5
        // gives 25. A minValue above maxValue simply reverses the direction.
        var min = new OrvaleDynamic<T>(target.minValue);
        var max = new OrvaleDynamic<T>(target.maxValue);
        return min + (max - min) * f;
    }
}
