/*
 * Turns one track document into runtime sequences and transitions, and draws them for the
 * session's ready frame. CalculateEntities must run once before the first DoRender, because the
 * constructor leaves both lists empty. The transitions hold the same sequence list as the track
 * and draw from it themselves. After drawing, the pipeline may ask the track to release the
 * elements whose windows have ended.
 */
namespace Tarvo.Engine;

/// <summary>One layer: its transitions draw first; its sequences only in frames where no transition drew.</summary>
public class Track : IRenderer
{
    public TrackEntity trackEntity;
    public List<Sequence> sequences = new();
    public List<Transition> transitions = new();

    public Track(TrackEntity entity)
    {
        trackEntity = entity;
    }

    public void CalculateEntities()
    {
        foreach (var sequenceEntity in trackEntity.sequenceEntities)
        {
            var sequence = new Sequence(sequenceEntity);
            sequence.CalculateEntities();
            sequences.Add(sequence);
        }
        foreach (var transitionEntity in trackEntity.transitionEntities)
        {
            // Passes the list object itself, so assigning a new list to sequences later would
            // leave the transitions on the old one.
            var transition = new Transition(transitionEntity, sequences);
            transition.CalculateEntities();
            transitions.Add(transition);
        }
    }

    public RenderStatus DoRender(RenderSession session)
    {
        var drawn = false;
        foreach (var transition in transitions)
        {
            var status = transition.DoRender(session);
            if (status == RenderStatus.RenderingError) return RenderStatus.RenderingError;
            if (status == RenderStatus.Rendered) drawn = true;
        }
        // A transition has already drawn its sequences as input, so drawing them here again would
        // put the plain clips into the same frame.
        if (drawn) return RenderStatus.Rendered;

        foreach (var sequence in sequences)
        {
            var status = sequence.DoRender(session);
            if (status == RenderStatus.RenderingError) return RenderStatus.RenderingError;
            if (status == RenderStatus.Rendered) drawn = true;
        }
        return drawn ? RenderStatus.Rendered : RenderStatus.Unrendered;
    }

    /// <summary>Releases the sequences and transitions whose end frame has come; never in keyframe model.</summary>
    public void ReleaseObsoleteResources(RenderSession session)
    {
        // A keyframe-model walk is a dry run, so the effects must remain for the real drawing.
        if (session.KeyframeModel) return;
        var fps = session.renderPipelineEntity.fps;
        float n = session.GetRenderIndex();
        foreach (var sequence in sequences)
        {
            // The end frame is exclusive: a clip ending at 0.6 s with 25 fps has end frame 15, is
            // kept at n = 14 and released from n = 15 on.
            if (!(TimeCom.GetFrameIndexByTime(sequence.sequenceEntity.endTime, fps) > n))
                sequence.ReleaseObsoleteResources(session);
        }
        foreach (var transition in transitions)
        {
            if (!(TimeCom.GetFrameIndexByTime(transition.transitionEntity.endTime, fps) > n))
                transition.ReleaseObsoleteResources(session);
        }
    }
}
