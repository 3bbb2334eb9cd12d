using Tarvo.Engine;
using Tarvo.Foundations;

namespace Tarvo.Plans;

public partial class MoviePlanManager
{
    /// <summary>One sequence caught by a transition: the one that ends inside it or the one that begins inside it.</summary>
    public class TransitionItem
    {
        public TransitionEntity transition;
        public SequenceEntity sequence;

        public TransitionItem(TransitionEntity transition, SequenceEntity sequence)
        {
            this.transition = transition;
            this.sequence = sequence;
        }
    }

    /// <summary>
    /// Stretches the sequences around every transition over it: the outgoing one to the transition's
    /// end, the incoming one back to its start. Placement moves sequences only, so this joins them up.
    /// </summary>
    public void TranslateTransition(RenderPipelineEntity ety)
    {
        var items = new List<TransitionItem>();
        foreach (var track in ety.trackEntities)
        {
            foreach (var transition in track.transitionEntities)
            {
                var outgoing = track.sequenceEntities.Find(s => s.endTime > transition.startTime && s.endTime < transition.endTime);
                if (outgoing is not null) items.Add(new TransitionItem(transition, outgoing));
                var incoming = track.sequenceEntities.Find(s => s.startTime > transition.startTime && s.startTime < transition.endTime);
                if (incoming is not null) items.Add(new TransitionItem(transition, incoming));
            }
        }
        if (items.Count % 2 != 0)
            throw new OrvaleException(ExceptionCode.TransitionError, "分析转场时发现异常，转场对应的棒棒的数量必须是双数");

        // Paired by position only, whichever transition an item came from.
        for (var i = 0; i < items.Count; i += 2)
        {
            StretchEnd(items[i].sequence, items[i].transition.endTime);
            StretchStart(items[i + 1].sequence, items[i + 1].transition.startTime);
        }
    }

    private static void StretchEnd(SequenceEntity sequence, float t)
    {
        sequence.endTime = t;
        foreach (var preset in sequence.presetEntities)
        {
            preset.endTime = t;
            foreach (var effect in preset.effectEntities)
            {
                effect.endTime = t;
                MoveKeyframe(effect, last: true, effect.endTime);
            }
        }
    }

    private static void StretchStart(SequenceEntity sequence, float t)
    {
        sequence.startTime = t;
        foreach (var preset in sequence.presetEntities)
        {
            preset.startTime = t;
            foreach (var effect in preset.effectEntities)
            {
                effect.startTime = t;
                MoveKeyframe(effect, last: false, effect.startTime);
            }
        }
    }

    // Only the end keyframes follow; the chain effects keep their own windows.
    private static void MoveKeyframe(EffectEntity effect, bool last, float time)
    {
        foreach (var param in effect.effectParamsEntities) MoveKeyframe(param, last, time);
        foreach (var chain in effect.inputProcessEntities)
        {
            foreach (var chainEffect in chain.effectEntities)
            {
                foreach (var param in chainEffect.effectParamsEntities) MoveKeyframe(param, last, time);
            }
        }
    }

    private static void MoveKeyframe(EffectParamsEntity param, bool last, float time)
    {
        var keyFrames = param.keyFramesEntities;
        if (keyFrames is not { Count: > 0 }) return;
        keyFrames[last ? keyFrames.Count - 1 : 0].time = time;
    }
}
