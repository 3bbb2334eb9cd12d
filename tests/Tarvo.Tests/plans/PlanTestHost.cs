using Tarvo.Bridge;
using Tarvo.Engine;
using Tarvo.Hosts;
using Tarvo.Plans;
using Tarvo.Runtime;

namespace Tarvo.Tests.Plans;

/// <summary>
/// A scripted host installed for the calling thread with the export controller's helper in front of it:
/// documents and sources are added by uri, and the requests the plan managers send are read back.
/// </summary>
public sealed class PlanTestHost : IDisposable
{
    private readonly IDisposable _installed;

    public PlanTestHost()
    {
        Host = new ScriptedHost();
        _installed = NativeHost.Install(Host);
        Helper = new PlatformHelper_iOS(PlatformComponentType.MoivePlan, null);
    }

    public ScriptedHost Host { get; }
    public PlatformHelper Helper { get; }

    /// <summary>A document answered to 905 as UTF-8 bytes.</summary>
    public PlanTestHost Add<T>(string url, T document)
    {
        Host.AddResourceText(url, null, Json.ToJson(document));
        return this;
    }

    /// <summary>A source answered to 907.</summary>
    public PlanTestHost Source(string url, string? tag, int width, int height, int rotation = 0)
    {
        Host.AddSource(url, tag, width, height, rotation: rotation);
        return this;
    }

    /// <summary>The uris asked for with 905, in order.</summary>
    public IReadOnlyList<string?> Fetched => Host.RequestsOf<PlatformBasicResourcePathEntity>().Select(r => r.url).ToArray();

    /// <summary>The sources sized with 907, as uri and tag, in order.</summary>
    public IReadOnlyList<(string? Url, string? Tag)> Sized =>
        Host.RequestsOf<PlatformBasicTextureSizeEntity>(PlatformStructType.BasicTextureSize).Select(r => (r.url, r.tag)).ToArray();

    /// <summary>A manager of a super manager loaded with <paramref name="plan"/>, reaching this host.</summary>
    public MoviePlanManager Load(MoviePlanEntity plan)
    {
        var super = Super();
        super.AutoLoadJson(Json.ToJson(plan));
        return super.managers[0];
    }

    public SuperMoviePlanManager Super() => new() { OnGetPlatformHelper = () => Helper };

    public EffectPlansMgr EffectPlans() => new() { OnGetPlatformHelper = () => Helper };

    public void Dispose()
    {
        _installed.Dispose();
        Host.Dispose();
    }
}

/// <summary>Small plans and templates for the plan tests.</summary>
internal static class Plans
{
    public static MoviePlanEntity Plan(float period = 10, float fps = 25, string? v = "20210521", params MovieParagraphEntity[] paragraphs) => new()
    {
        options = new MoviePlanOptionsEntity
        {
            fps = fps,
            period = period,
            resolution = new MovieResolutionEntity { width = 720, height = 1280 },
        },
        info = v is null ? null : new MovieInfoEntity { uri = "info.json", v = v },
        paragraphs = paragraphs.Length == 0 ? [Paragraph(0, period)] : [.. paragraphs],
        moviePlanTag = "plan",
    };

    public static MovieParagraphEntity Paragraph(float from, float to, params MovieResourceEntity[] resources)
        => new() { from = from, to = to, resources = [.. resources] };

    /// <summary>A photo of the slot's aspect, shown whole and still.</summary>
    public static MovieResourceEntity Photo(string uri, string? tag = null, string jsonClass = MovieResourceEntity.PHOTORESOURCE) => new()
    {
        jsonClass = jsonClass,
        uri = uri,
        resourceTag = tag,
        effectPolicy = new MovieEffectPolicyEntity { startFrame = Rect(0, 0, 1, 1), endFrame = Rect(0, 0, 1, 1) },
        mask = new MovieResourceMaskEntity { hole = new MovieResourceMaskHoleEntity { width = 720, height = 1280 } },
    };

    public static MovieRectEntity Rect(float x, float y, float w, float h) => new() { x = x, y = y, width = w, height = h };

    public static RenderPipelineEntity Template(float end, params TrackEntity[] tracks)
    {
        var template = new RenderPipelineEntity { end = end, time = end, fps = 25, frameSize = new FrameSizeEntity(720, 1280) };
        template.trackEntities.AddRange(tracks);
        return template;
    }

    public static TrackEntity Track(params SequenceEntity[] sequences)
    {
        var track = new TrackEntity();
        track.sequenceEntities.AddRange(sequences);
        return track;
    }

    /// <summary>A sequence with one preset over its window holding <paramref name="effects"/>.</summary>
    public static SequenceEntity Seq(float start, float end, string? tag = null, params EffectEntity[] effects)
    {
        var sequence = new SequenceEntity { startTime = start, endTime = end, tag = tag };
        var preset = new PresetEntity { startTime = start, endTime = end };
        preset.effectEntities.AddRange(effects);
        sequence.presetEntities.Add(preset);
        return sequence;
    }

    public static EffectEntity Effect(string id, float start, float end, params EffectParamsEntity[] parameters)
    {
        var effect = new EffectEntity { effectName = id, startTime = start, endTime = end };
        effect.effectParamsEntities.AddRange(parameters);
        return effect;
    }

    public static EffectParamsEntity Param(string key, ParamType type, string value, params (float Time, string Value)[] keyFrames)
    {
        var param = new EffectParamsEntity { paramKey = key, paramType = type, paramValue = value };
        foreach (var (time, text) in keyFrames) param.keyFramesEntities.Add(new EffectParamsKeyFrameEntity { time = time, value = text });
        return param;
    }

    public static (float, float) Window(SequenceEntity s) => (s.startTime, s.endTime);
}
