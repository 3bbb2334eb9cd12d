/*
 * Changes an already translated document in place, so a pipeline that is playing can be altered
 * without translating the plan again. One edit switches the watermark tracks, which TranslateNew
 * marks through layerName. The other walks from track down to the effects chained inside each
 * effect and swaps the parameters of those tagged with the record's uuid. Neither reports whether
 * anything matched.
 */
using Tarvo.Engine;
using Tarvo.Foundations;

namespace Tarvo.Plans;

public partial class MoviePlanManager
{
    /// <summary>Switches every watermark track of a running document on or off.</summary>
    public static void ToggleWatermark(RenderPipelineEntity pipelineEty, bool disabled)
    {
        foreach (var track in pipelineEty.trackEntities)
        {
            if (track.layerName == Constant.LAYER_WATERMARK) track.disabled = disabled;
        }
    }

    /// <summary>Replaces, in the document the pipeline plays, the parameters of every colourist effect that carries the record's uuid.</summary>
    public static void AdjustColor(RenderPipeline pipelineEty, MovieTarvoParametersEntity tarvoParam)
        => AdjustColor(pipelineEty.RenderSession.renderPipelineEntity, tarvoParam);

    internal static void AdjustColor(RenderPipelineEntity document, MovieTarvoParametersEntity tarvoParam)
    {
        foreach (var track in document.trackEntities)
        {
            // Transitions are not visited.
            foreach (var sequence in track.sequenceEntities)
            {
                foreach (var preset in sequence.presetEntities)
                {
                    foreach (var effect in preset.effectEntities)
                    {
                        foreach (var chain in effect.inputProcessEntities)
                        {
                            // Find gives the first match, so a chain holding the same uuid twice
                            // has just one effect changed.
                            var found = chain.effectEntities.Find(e => e.tag == tarvoParam.uuid);
                            if (found is null) continue;
                            // Built again for each match from the preset it sits in; a null result
                            // leaves the old parameters as they were.
                            var colorist = CreateColoristEty(preset, tarvoParam);
                            if (colorist is null) continue;
                            found.effectParamsEntities.Clear();
                            found.effectParamsEntities.AddRange(colorist.effectParamsEntities);
                        }
                    }
                }
            }
        }
    }
}
