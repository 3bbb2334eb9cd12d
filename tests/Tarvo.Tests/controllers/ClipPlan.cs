/*
 * Builds a small movie plan around one clip, so that export tests can compare the frames written
 * with the source frames. Write turns each given span into a sequence with one preset and one fill
 * effect, fills in the resource's missing parts, and saves the plan beside the template and info
 * files it refers to by uri. Clip makes a resource to pass to Write. Tests put the media file in
 * the same folder and send the returned text to the controller.
 */
using Tarvo.Engine;
using Tarvo.Plans;
using Tarvo.Runtime;

namespace Tarvo.Tests.Controllers;

/// <summary>
/// A movie plan folder for clips: one paragraph, one template track whose sequences each fill the
/// frame with the paragraph's first resource, so every sequence plays the resource's cut from its
/// start to its end over its own span.
/// </summary>
internal static class ClipPlan
{
    /// <summary>Writes plan.json, info.json and main.json into <paramref name="folder"/>; returns the plan's text.</summary>
    public static string Write(string folder, MovieResourceEntity resource, float length, int fps, int width, int height, params (float Start, float End)[] sequences)
    {
        var track = new TrackEntity { trackId = 0 };
        // The loop index becomes the sequenceId. Spans are seconds on the plan's time line: (0,
        // 1.5) and (1.5, 3) give sequences 0 and 1, back to back.
        for (var i = 0; i < sequences.Length; i++)
        {
            var (start, end) = sequences[i];
            var fill = new EffectEntity { effectName = "38", startTime = start, endTime = end };
            fill.effectParamsEntities.Add(new EffectParamsEntity { paramKey = "_InputMainTex", paramType = ParamType.InputTexture, paramValue = "Resource|0" });
            fill.effectParamsEntities.Add(new EffectParamsEntity { paramKey = "_CoreRect", paramType = ParamType.Vector4, paramValue = "(0,0,1,1)" });
            // The preset repeats the span, so sequence, preset and effect start and end together.
            var preset = new PresetEntity { startTime = start, endTime = end };
            preset.effectEntities.Add(fill);
            var sequence = new SequenceEntity
            {
                trackId = 0, sequenceId = i, startTime = start, endTime = end,
                variableClipType = VariableClipType.Flexible_时间等比拉长,
            };
            sequence.presetEntities.Add(preset);
            track.sequenceEntities.Add(sequence);
        }
        var template = new RenderPipelineEntity { end = length, fps = fps, time = length, frameSize = new FrameSizeEntity(width, height) };
        template.trackEntities.Add(track);

        // Parts the caller has set are kept. The defaults cover the whole frame: both rects run
        // from 0 to 1, and the mask and its hole have the output size in pixels.
        resource.effectPolicy ??= new MovieEffectPolicyEntity
        {
            startFrame = new MovieRectEntity { x = 0, y = 0, width = 1, height = 1 },
            endFrame = new MovieRectEntity { x = 0, y = 0, width = 1, height = 1 },
        };
        resource.tarvoParameters ??= new MovieTarvoParametersEntity();
        resource.mask ??= new MovieResourceMaskEntity
        {
            width = width, height = height,
            hole = new MovieResourceMaskHoleEntity { width = width, height = height },
        };
        // The one length serves as period, effect end and paragraph end, so the paragraph spans
        // the whole plan; 3 s at 10 fps comes out as 30 frames.
        var plan = new MoviePlanEntity
        {
            version = 1,
            options = new MoviePlanOptionsEntity { fps = fps, period = length, resolution = new MovieResolutionEntity { width = width, height = height } },
            effects = [new MovieEffectEntity { uri = "main.json", from = 0, to = length }],
            paragraphs = [new MovieParagraphEntity { from = 0, to = length, resources = [resource] }],
            info = new MovieInfoEntity { uri = "info.json", v = "20210520" },
            moviePlanTag = "clip-plan",
        };
        var info = new OrvaleInfoEntity { v = "20210520", outputFrameSize = new FrameSizeEntity(width, height) };

        Directory.CreateDirectory(folder);
        // The file names here repeat the uris set in the plan above, so the two must change
        // together.
        File.WriteAllText(Path.Combine(folder, "main.json"), Json.ToJson(template));
        File.WriteAllText(Path.Combine(folder, "info.json"), Json.ToJson(info));
        var text = Json.ToJson(plan);
        File.WriteAllText(Path.Combine(folder, "plan.json"), text);
        return text;
    }

    /// <summary>A clip resource that plays its source from <paramref name="from"/> to <paramref name="to"/> seconds.</summary>
    public static MovieResourceEntity Clip(string uri, string tag, float from, float to) => new()
    {
        jsonClass = MovieResourceEntity.VIDEORESOURCE,
        uri = uri,
        resourceTag = tag,
        cutPolicy = new MovieCutPolicyEntity { jsonClass = MovieCutPolicyEntity.BASECUTPOLICY, from = from, to = to },
    };
}
