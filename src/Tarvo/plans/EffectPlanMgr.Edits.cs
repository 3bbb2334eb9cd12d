/*
 * Changes a pipeline document in place, walking from tracks through sequences and transitions to
 * presets, effects and finally parameters. SetupPlanParams validates each update and then hands it
 * down through the two private helpers, while SetupClipEnable only touches the track flag. Tracks
 * are found by clipUuid, so InitParams must mark a template's tracks before it applies initial
 * values here. An address that matches nothing changes nothing and raises no error. Updates are
 * applied one by one, so when one throws, those before it stay applied.
 */
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Plans;

// Live edits of effect-plan documents: parameter values and keyframes, addressed as
// guid "." e|a "." key within one clip's tracks, and the clip switch. Translation applies a
// clip's initial values through the same path.
public partial class EffectPlanMgr
{
    /// <summary>Applies every update, in order, to the effects that the updates' clips contributed.</summary>
    public static void SetupPlanParams(EffectPlanSetupParamEntity etys, RenderPipelineEntity? renderPipelineEntity)
    {
        // Checked before the updates, so a missing document throws even when there is nothing to
        // apply.
        if (renderPipelineEntity is null) throw new InvalidOperationException("renderPipelineEntity = null");
        if (etys?.paramEntities is null) return;

        foreach (var ety in etys.paramEntities)
        {
            if (ety is null) continue;
            // Empty pieces are dropped, so "g..e.k" passes as three parts, while a null key gives
            // none and throws. A key that itself contains a dot gives four parts and is refused.
            var parts = (ety.paramKey ?? "").Split('.', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3)
                throw new OrvaleException(ExceptionCode.CheckError, "ety.paramKey 有问题:" + ety.paramKey);
            string guid = parts[0], eOrA = parts[1], key = parts[2];
            // All keyframes of an update are checked before any of its values is written, using
            // the clip-relative time that will be stored.
            for (var i = 0; i < (ety.paramKeyframes?.Count ?? 0); i++)
            {
                // The keyframes land in a running document, whose frames must still be countable.
                if (ety.paramKeyframes![i] is { } keyframe)
                    DocumentCheck.Time(keyframe.time - ety.clipFrom, renderPipelineEntity.fps, ExceptionCode.CheckError,
                        "ety.paramKey=" + ety.paramKey, "paramKeyframes[" + NumberPlus.TuString(i) + "].time");
            }

            foreach (var track in renderPipelineEntity.trackEntities)
            {
                // The search goes on after a match, because one clip can own several tracks, such
                // as the copies of a repeated template, and each needs the edit.
                if (track is null || !string.Equals(track.clipUuid, ety.clipUuid, StringComparison.Ordinal)) continue;
                foreach (var sequence in track.sequenceEntities)
                {
                    if (sequence is not null) SetupPlanParamsForTrack(sequence.presetEntities, guid, eOrA, key, ety);
                }
                foreach (var transition in track.transitionEntities)
                {
                    if (transition is not null) SetupPlanParamsForTrack(transition.presetEntities, guid, eOrA, key, ety);
                }
            }
        }
    }

    /// <summary>Switches the tracks of the message's clip off (enable 0) or on (any other value).</summary>
    public static void SetupClipEnable(EffectPlanSetupClipEnableEntity ety, RenderPipelineEntity? renderPipelineEntity)
    {
        if (renderPipelineEntity is null) throw new InvalidOperationException("renderPipelineEntity = null");
        if (ety is null) return;
        foreach (var track in renderPipelineEntity.trackEntities)
        {
            if (track is not null && string.Equals(track.clipUuid, ety.clipUuid, StringComparison.Ordinal))
                track.disabled = ety.enable == 0;
        }
    }

    private static void SetupPlanParamsForTrack(List<PresetEntity>? presetEntities, string oEffectGuid, string oeORa,
        string oParamKkey, EffectPlanSetupParamsEntity oEty)
    {
        if (presetEntities is null) return;
        foreach (var preset in presetEntities)
        {
            if (preset?.effectEntities is null) continue;
            foreach (var effect in preset.effectEntities)
            {
                // Looks at the preset's direct effects only; those nested in inputProcessEntities
                // are not visited.
                if (effect is null || !string.Equals(effect.guid, oEffectGuid, StringComparison.Ordinal)) continue;
                // "e" selects the effect's own parameters and "a" those of its after-render step;
                // any other letter is ignored without an error.
                if (oeORa == "e") SetupPlanParamsForEffect(effect.effectParamsEntities, oParamKkey, oEty);
                else if (oeORa == "a") SetupPlanParamsForEffect(effect.afterDoRenderEffectParamsEntities, oParamKkey, oEty);
            }
        }
    }

    private static void SetupPlanParamsForEffect(List<EffectParamsEntity>? effectParamsEntities, string ooParamKkey,
        EffectPlanSetupParamsEntity ooEty)
    {
        if (effectParamsEntities is null) return;
        foreach (var param in effectParamsEntities)
        {
            if (param is null || !string.Equals(param.paramKey, ooParamKkey, StringComparison.Ordinal)) continue;
            Log.Info("找着了 ooParamKkey=" + ooParamKkey + " ooValue=" + ooEty.paramValue);

            // Such a parameter takes only the number parsed from the text; the update's tag and
            // keyframes are not used.
            if (param.paramType == ParamType.RelatedParameters)
            {
                // The slider's position lives in its entry; without one the value has nowhere to go.
                if (param.relatedParameterEntity is null)
                {
                    Log.Warning("关联参数没有 relatedParameterEntity, 忽略 paramKey=" + ooParamKkey);
                    continue;
                }
                param.relatedParameterEntity.paramValue = StringPlus.TuFloat(ooEty.paramValue);
                continue;
            }

            // Written unconditionally: an update with neither value nor tag stores null, even if
            // it brings keyframes.
            param.paramValue = JoinUrlAndTag(ooEty.paramValue, ooEty.paramTag);
            // Fewer than two keyframes leave the existing ones in place, so an empty list does not
            // remove an animation. Null items count here but are skipped below.
            if (ooEty.paramKeyframes is not { Count: >= 2 } keyframes) continue;
            var replaced = new List<EffectParamsKeyFrameEntity>(keyframes.Count);
            foreach (var keyframe in keyframes)
            {
                if (keyframe is null) continue;
                // Fresh entries are made for each matching parameter, so they share no keyframe
                // objects. Times become relative to the clip: 12.5 with clipFrom 10 is stored as
                // 2.5.
                replaced.Add(new EffectParamsKeyFrameEntity
                {
                    easeMode = EaseMode.Bezier,
                    time = keyframe.time - ooEty.clipFrom,
                    value = keyframe.value,
                    bezierLeftPoints = "",
                    bezierRightPoints = "",
                    originalValue = null,
                });
            }
            param.keyFramesEntities = replaced;
        }
    }
}
