/*
 * Blends two clips of a track in three passes over the session's input texture. The first active
 * sequence is drawn and copied to A, the last active one is drawn and copied to B, and then the
 * transition's presets run. The input is cleared before each pass, so nothing carries over except
 * through the two cached textures. In keyframe model the same calls run without the copies, which
 * lets the effects of both clips record the source frames they need.
 */
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Engine;

/// <summary>
/// Draws the first and the last active sequence of its track into the frame-life textures "A" and "B",
/// then runs its own presets, whose effects read the two through cache inputs.
/// </summary>
public class Transition : IRenderer
{
    /// <summary>Effect index and name of the transition's debug tags.</summary>
    public const int DebugEffectIndex = 890;
    public const string DebugName = "transition";

    public TransitionEntity transitionEntity;
    /// <summary>The owning track's own sequence list (shared, not copied).</summary>
    public List<Sequence> sequences;
    public List<Preset> presets = new();
    public bool isReleaseObsoleteResources;

    public Transition(TransitionEntity entity, List<Sequence> trackSequences)
    {
        transitionEntity = entity;
        sequences = trackSequences;
    }

    /// <summary>
    /// Must run once before drawing; a second call would add the presets again.
    /// </summary>
    public void CalculateEntities()
    {
        foreach (var presetEntity in transitionEntity.presetEntities)
        {
            var preset = new Preset(presetEntity);
            preset.CalculateEntities();
            presets.Add(preset);
        }
    }

    public RenderStatus DoRender(RenderSession session)
    {
        if (!session.IsActive(transitionEntity.startTime, transitionEntity.endTime)) return RenderStatus.Unrendered;

        // First and last follow list order, not start time. With a single active sequence both
        // point to it, and it is drawn into A and B alike.
        Sequence? first = null, last = null;
        foreach (var sequence in sequences)
        {
            if (!sequence.IsActive(session)) continue;
            first ??= sequence;
            last = sequence;
        }
        if (first == null || last == null)
        {
            Log.Error("没有找到前后AB 2个Sequence");
            // Unrendered lets the track go on to its own sequences instead of failing the frame.
            return RenderStatus.Unrendered;
        }

        var textures = session.textureManager;
        var helper = session.GetPlatformHelper();
        var config = helper?.GetBasicPipelineRenderConfig();
        // With no helper, config is null, the comparison is false and no debug images are written.
        var dumps = config?.enableSaveInOutTexture == 1 && !session.KeyframeModel;
        var size = session.renderPipelineEntity.frameSize;
        var w = size?.width ?? 0;
        var h = size?.height ?? 0;

        textures.ClearInputTex();
        first.DoRender(session);
        var a = helper?.TextureCachePool.FrameLife.GetOrCreateCacheTexture(Constant.NAME_TRANSITION_A, w, h);
        // The copy has to come before the next clear, since the second clip is drawn through the
        // same input texture.
        if (!session.KeyframeModel) TextureCom.Blit(textures.GetInputTex(), a, null, -1);
        if (dumps) IOPlus.SaveToTemp("Blit/" + Tag(session) + "-A.png", a, true, false);

        textures.ClearInputTex();
        // The last sequence's status is the starting result, so the transition can count as
        // rendered even when none of its presets draws.
        var status = last.DoRender(session);
        var b = helper?.TextureCachePool.FrameLife.GetOrCreateCacheTexture(Constant.NAME_TRANSITION_B, w, h);
        if (!session.KeyframeModel) TextureCom.Blit(textures.GetInputTex(), b, null, -1);
        if (dumps) IOPlus.SaveToTemp("Blit/" + Tag(session) + "-B.png", b, true, false);

        textures.ClearInputTex();
        foreach (var preset in presets)
        {
            var presetStatus = preset.DoRender(session);
            if (presetStatus == RenderStatus.Rendered) status = RenderStatus.Rendered;
            else if (presetStatus == RenderStatus.RenderingError)
            {
                status = RenderStatus.RenderingError;
                // Later presets are skipped, so none of them can turn the error back into
                // Rendered.
                break;
            }
        }
        return status;
    }

    private static string Tag(RenderSession session)
        => Effect.GetFrameTag(session.GetRenderIndex(), DebugEffectIndex, DebugName);

    public void ReleaseObsoleteResources(RenderSession session)
    {
        if (isReleaseObsoleteResources) return;
        // Only the transition's own presets are released here; the shared sequences are left to
        // the track, which checks their end times separately.
        foreach (var preset in presets) preset.ReleaseObsoleteResources(session);
        isReleaseObsoleteResources = true;
    }
}
