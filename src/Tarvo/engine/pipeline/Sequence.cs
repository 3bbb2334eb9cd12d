/*
 * Plays one clip by running its presets in list order whenever the session's ready frame falls
 * inside the clip's window. Track builds it, calls CalculateEntities once, then draws it directly
 * or through a Transition.
 */
namespace Tarvo.Engine;

/// <summary>One clip window of a track: runs its presets while active.</summary>
public class Sequence : IRenderer
{
    public SequenceEntity sequenceEntity;
    public List<Preset> presets = new();
    /// <summary>
    /// Stays true once set, which makes later release calls do nothing.
    /// </summary>
    public bool isReleaseObsoleteResources;

    public Sequence(SequenceEntity entity)
    {
        sequenceEntity = entity;
    }

    /// <summary>
    /// Appends to presets without clearing, so a second call would run each preset twice.
    /// </summary>
    public void CalculateEntities()
    {
        foreach (var presetEntity in sequenceEntity.presetEntities)
        {
            var preset = new Preset(presetEntity);
            preset.CalculateEntities();
            presets.Add(preset);
        }
    }

    public bool IsActive(RenderSession session) => session.IsActive(sequenceEntity.startTime, sequenceEntity.endTime);

    public RenderStatus DoRender(RenderSession session)
    {
        if (!IsActive(session)) return RenderStatus.Unrendered;
        var result = RenderStatus.Unrendered;
        foreach (var preset in presets)
        {
            var status = preset.DoRender(session);
            // An error ends the clip at once and the remaining presets are skipped; otherwise one
            // rendered preset is enough for Rendered.
            if (status == RenderStatus.RenderingError) return RenderStatus.RenderingError;
            if (status == RenderStatus.Rendered) result = RenderStatus.Rendered;
        }
        return result;
    }

    /// <summary>Releases the presets' effects once in the life of the pipeline.</summary>
    public void ReleaseObsoleteResources(RenderSession session)
    {
        if (isReleaseObsoleteResources) return;
        foreach (var preset in presets) preset.ReleaseObsoleteResources(session);
        isReleaseObsoleteResources = true;
    }
}
