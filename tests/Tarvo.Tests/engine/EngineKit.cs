/*
 * Supplies the engine tests with a recording host, a set of small effects with known shaders, and
 * builders for documents. A test composes a document with Doc, Track, Seq, Fx and P, passes it to
 * Pipeline, which registers the effects and attaches a host, and then calls RenderFrame. Documents
 * with host sources need three steps per frame: a walk in keyframe model, DeliverSources to paint
 * the frames it recorded, and a normal RenderFrame. Registration is shared by the whole test
 * process and happens once under a lock. Paint, AllNear and LinearProgress help to set and check
 * pixels.
 */
using System.Numerics;
using Tarvo.Bridge;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Runtime;

namespace Tarvo.Tests.Engine;

/// <summary>
/// A controller's helper for engine tests: answers size requests from a table of sources, records the
/// messages the engine sends, and hands out other pipelines' frames.
/// </summary>
internal sealed class EngineHost : PlatformHelper
{
    /// <summary>
    /// Keyed by url, or by "url|tag" for a tagged source; Answer builds its lookup key in the same
    /// way.
    /// </summary>
    public readonly Dictionary<string, PlatformBasicTextureSizeEntity> Sources = new(StringComparer.Ordinal);
    /// <summary>
    /// Takes the type of each size request and release in order of arrival, so the sequence between
    /// the two kinds can be checked.
    /// </summary>
    public readonly List<PlatformStructType> Messages = new();
    public readonly List<PlatformBasicResourceReleaseEntity> Releases = new();
    public readonly List<PlatformBasicTextureSizeEntity> SizeRequests = new();
    public readonly Dictionary<int, Texture> MoviePlanTextures = new();

    public EngineHost() : base(PlatformComponentType.MoivePlan, null) { }

    /// <summary>
    /// Pass null for a source without a tag. An empty tag would be stored as "url|", while Answer
    /// looks under the bare url when a request's tag is empty. Adding the same key again replaces
    /// the entry.
    /// </summary>
    public void Source(string url, string? tag, int w, int h, float totalTime, int rotation = 0)
        => Sources[tag == null ? url : url + "|" + tag] = new PlatformBasicTextureSizeEntity { width = w, height = h, totalTime = totalTime, rotation = rotation };

    /// <summary>
    /// Changes a single setting while keeping the rest, as the callback receives the current
    /// config. The log level is set after the callback, so a level chosen there is overwritten.
    /// </summary>
    public void Configure(Func<PlatformBasicPipelineRenderConfigEntity, PlatformBasicPipelineRenderConfigEntity> change)
    {
        var config = change(GetBasicPipelineRenderConfig());
        config.logLevel = 1;
        SetupBasicPipelineRenderConfig(config);
    }

    /// <summary>
    /// Requests are recorded before the lookup, so those for unknown sources count too. A known
    /// source gets its size, length and rotation filled in and isReady set to 1; an unknown one
    /// gets its request back unchanged. For example, url "b.mp4" with tag "cut" is looked up as
    /// "b.mp4|cut".
    /// </summary>
    private PlatformBasicTextureSizeEntity Answer(PlatformBasicTextureSizeEntity request)
    {
        Messages.Add(request.type);
        SizeRequests.Add(request);
        var key = string.IsNullOrEmpty(request.tag) ? request.url! : request.url + "|" + request.tag;
        if (!Sources.TryGetValue(key, out var source)) return request;
        return request with { width = source.width, height = source.height, totalTime = source.totalTime, rotation = source.rotation, isReady = 1 };
    }

    protected override PlatformBasicTextureSizeEntity BasicTextureSize(PlatformBasicTextureSizeEntity entity) => Answer(entity);

    /// <summary>
    /// Shares Answer with the plain size request; only the type recorded in Messages tells them
    /// apart.
    /// </summary>
    protected override PlatformBasicTextureSizeEntity ParameterPortraitMattingTextureSize(PlatformBasicTextureSizeEntity entity) => Answer(entity);

    protected override PlatformBasicResourceReleaseEntity BasicResourceRelease(PlatformBasicResourceReleaseEntity entity)
    {
        Messages.Add(entity.type);
        Releases.Add(entity);
        return entity;
    }

    /// <summary>
    /// Gives null for an index that the test has not filled in.
    /// </summary>
    public override Texture? GetMoviePlanTexture(int moviePlanIndex) => MoviePlanTextures.GetValueOrDefault(moviePlanIndex);
}

/// <summary>Test effects, their shaders and small document builders.</summary>
internal static class EngineKit
{
    // Ids well above the registration table, so the library's effects never collide with them.
    public const string Fill = "9101";       // _Color, keyframable
    public const string Source = "9102";     // _SrcTex * _Tint
    public const string Mix = "9103";        // mix(_A, _B, _T)
    public const string Tint = "9104";       // _MainTex * _Tint
    public const string Probe = "9105";      // records what the base class calls
    public const string Keep = "9106";       // draws nothing (Unrendered)
    public const string Fail = "9107";       // reports RenderingError

    /// <summary>
    /// Test classes may run in parallel, so a second caller has to wait until the first has
    /// finished registering instead of going on with half the effects.
    /// </summary>
    private static readonly object Gate = new();
    private static bool _ready;

    private const string FillShader = """
        @shader Orvale/EngineTest_fill
        @property tex _MainTex
        @property color _Color = (0,0,0,0)
        @pass
        void main() { fragColor = _Color; }
        """;

    /// <summary>
    /// _SrcTex falls back to clear, so a source that was never delivered shows up as transparent
    /// pixels.
    /// </summary>
    private const string SourceShader = """
        @shader Orvale/EngineTest_source
        @property tex _MainTex
        @property tex _SrcTex = clear
        @property color _Tint = (1,1,1,1)
        @pass
        void main() { fragColor = texture(_SrcTex, uv) * _Tint; }
        """;

    private const string MixShader = """
        @shader Orvale/EngineTest_mix
        @property tex _MainTex
        @property tex _A = clear
        @property tex _B = clear
        @property float _T = 0
        @pass
        void main() { fragColor = mix(texture(_A, uv), texture(_B, uv), _T); }
        """;

    /// <summary>
    /// _InputMainTex, _Gain, _Vec and _Count are declared but not used in main, so a test can set
    /// them and read them back from the material without changing the picture.
    /// </summary>
    private const string TintShader = """
        @shader Orvale/EngineTest_tint
        @property tex _MainTex
        @property tex _InputMainTex = clear
        @property color _Tint = (1,1,1,1)
        @property float _Gain = 1
        @property vec4 _Vec
        @property int _Count
        @pass
        void main() { fragColor = texture(_MainTex, uv) * _Tint; }
        """;

    /// <summary>Registers the test effects (after the registration table, so the library keeps its own ids).</summary>
    public static void Register()
    {
        lock (Gate)
        {
            if (_ready) return;
            // Comes first because the first registration of an id wins.
            EffectFactory.RegisterEffect();
            Shader("EngineTest_fill", FillShader);
            Shader("EngineTest_source", SourceShader);
            Shader("EngineTest_mix", MixShader);
            Shader("EngineTest_tint", TintShader);
            // The probe class has no constructor and gets its shader through its class name, so
            // the tint shader is registered again under that name, with the name inside its text
            // changed to match.
            Shader("Effect_9105_probe", TintShader.Replace("Orvale/EngineTest_tint", "Orvale/Effect_9105_probe"));
            EffectFactory.RegisterType(Fill, () => new Effect("EngineTest_fill"));
            EffectFactory.RegisterType(Source, () => new Effect("EngineTest_source"));
            EffectFactory.RegisterType(Mix, () => new Effect("EngineTest_mix"));
            EffectFactory.RegisterType(Tint, () => new Effect("EngineTest_tint"));
            EffectFactory.RegisterType(Probe, () => new Effect_9105_probe());
            // Keep and Fail use the same class and shader as Probe; the initializer changes Result
            // only after the effect has been constructed.
            EffectFactory.RegisterType(Keep, () => new Effect_9105_probe { Result = RenderStatus.Unrendered });
            EffectFactory.RegisterType(Fail, () => new Effect_9105_probe { Result = RenderStatus.RenderingError });
            // Set last, so an exception above leaves it false and the next caller tries again.
            _ready = true;
        }
    }

    /// <summary>
    /// The type is written as Runtime.Shader because the plain name would mean this method.
    /// </summary>
    private static void Shader(string name, string text)
        => EffectFactory.RegisterShader(name, Runtime.Shader.Parse(text, "engine test"));

    // ---- documents ----

    public static RenderPipelineEntity Doc(float fps, int w, int h, params TrackEntity[] tracks)
    {
        // The length is fixed at 2 s, so 10 fps gives frames 0 to 19. The plan index, tag and type
        // are constants that tests expect back in release messages and frame infos.
        var doc = new RenderPipelineEntity { fps = fps, time = 2, frameSize = new FrameSizeEntity(w, h), moviePlanIndex = 3, moviePlanTag = "plan-3", planType = 0 };
        doc.trackEntities.AddRange(tracks);
        return doc;
    }

    public static TrackEntity Track(string clip, params SequenceEntity[] sequences)
    {
        var track = new TrackEntity { clipUuid = clip };
        track.sequenceEntities.AddRange(sequences);
        return track;
    }

    /// <summary>
    /// Wraps the effects in one preset of the same span. Times are positions in the document, not
    /// offsets into the sequence, so an effect in a sequence from 0.8 to 2 also starts at 0.8.
    /// </summary>
    public static SequenceEntity Seq(float start, float end, params EffectEntity[] effects)
    {
        var sequence = new SequenceEntity { startTime = start, endTime = end };
        sequence.presetEntities.Add(PresetOf(start, end, effects));
        return sequence;
    }

    /// <summary>
    /// Built like Seq, but it goes into a track's transition list and normally covers the overlap
    /// of two sequences.
    /// </summary>
    public static TransitionEntity Trans(float start, float end, params EffectEntity[] effects)
    {
        var transition = new TransitionEntity { startTime = start, endTime = end };
        transition.presetEntities.Add(PresetOf(start, end, effects));
        return transition;
    }

    public static PresetEntity PresetOf(float start, float end, params EffectEntity[] effects)
    {
        var preset = new PresetEntity { startTime = start, endTime = end };
        preset.effectEntities.AddRange(effects);
        return preset;
    }

    public static EffectEntity Fx(string id, float start, float end, params EffectParamsEntity[] parameters)
    {
        // The guid comes from the id alone, so two effects with the same id in a document share
        // it.
        var effect = new EffectEntity { effectName = id, startTime = start, endTime = end, guid = "g-" + id };
        effect.effectParamsEntities.AddRange(parameters);
        return effect;
    }

    /// <summary>
    /// Without keyframes the value stays constant. Keyframes are kept in the order given, with
    /// times in document seconds like those of the effects.
    /// </summary>
    public static EffectParamsEntity P(string key, ParamType type, string value, params (float time, string value)[] keyFrames)
    {
        var param = new EffectParamsEntity { paramKey = key, paramType = type, paramValue = value };
        foreach (var (time, v) in keyFrames) param.keyFramesEntities.Add(new EffectParamsKeyFrameEntity { time = time, value = v });
        return param;
    }

    /// <summary>A pipeline on a fresh helper, at a ready frame.</summary>
    public static (RenderPipeline pipeline, EngineHost host) Pipeline(RenderPipelineEntity doc, EngineHost? host = null)
    {
        Register();
        var h = host ?? new EngineHost();
        // The callback returns the same host each time, so what it records belongs to this
        // pipeline unless the caller shares the host.
        var pipeline = new RenderPipeline(doc, "moviePlan") { OnGetPlatformHelper = () => h };
        return (pipeline, h);
    }

    /// <summary>
    /// Chooses the frame and the model, then renders. The model flag is reset even after an
    /// exception, so a failed walk cannot turn a later draw into a dry run; the frame index stays
    /// as set.
    /// </summary>
    public static RenderStatus RenderFrame(RenderPipeline pipeline, int frame, bool keyframeModel = false)
    {
        pipeline.RenderPipelineEntity.readyFrameIndex = frame;
        pipeline.RenderSession.KeyframeModel = keyframeModel;
        try
        {
            return pipeline.DoRender();
        }
        finally
        {
            pipeline.RenderSession.KeyframeModel = false;
        }
    }

    /// <summary>What the controller does between the walk and the draw: fill every recorded source frame.</summary>
    public static void DeliverSources(RenderPipeline pipeline, EngineHost host, int n, Func<string, float, Vector4> colour,
        bool portraitMatting = false)
    {
        var pool = host.TextureCachePool;
        pool.BeginOneFrame();
        var session = pipeline.RenderSession;
        // Frame n must have been walked in keyframe model before, otherwise nothing is recorded
        // and the check below fails. Portrait matting has its own dictionary, and its textures
        // carry a suffix on the key.
        var frames = session.GetFrameInfos(n, portraitMatting ? session.dicKeyframeInfos_PortraitMatting : session.dicKeyframeInfos);
        Assert.NotNull(frames);
        foreach (var (key, byTime) in frames)
        {
            foreach (var (time, info) in byTime)
            {
                // The exact recorded time is part of the texture's identity in the pool, so it is
                // passed on unrounded.
                var texture = pool.PipelineLife_GetOrCreateCacheTexture(key + (portraitMatting ? Effect.PortraitMattingPlugsKey : ""),
                    time, info.textureSize!.width, info.textureSize.height);
                Paint(texture, colour(key, time));
            }
        }
    }

    public static void Paint(RenderTexture? target, Vector4 c)
    {
        Assert.NotNull(target);
        Graphics.ClearRenderTarget(target, new Color(c.X, c.Y, c.Z, c.W));
    }

    /// <summary>
    /// Turns bytes into the 0 to 1 range that shaders use: 255 becomes 1 and 51 becomes 0.2.
    /// </summary>
    public static Vector4 ToVector(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>Every pixel of the target within a few 8-bit steps of the colour.</summary>
    public static void AllNear(Vector4 expected, RenderTexture? target, int tolerance = 2)
    {
        Assert.NotNull(target);
        // Clamps before converting, so an expected 1.3 counts as 255. A value of 0.5 gives 127.5,
        // which rounds to 128.
        var e = new Color32((byte)MathF.Round(Math.Clamp(expected.X, 0, 1) * 255), (byte)MathF.Round(Math.Clamp(expected.Y, 0, 1) * 255),
            (byte)MathF.Round(Math.Clamp(expected.Z, 0, 1) * 255), (byte)MathF.Round(Math.Clamp(expected.W, 0, 1) * 255));
        foreach (var p in Pixels.Read(target)) Pixels.Near(e, p, tolerance);
    }

    /// <summary>
    /// The progress a straight (handle-less) timing curve gives at u: the last sample whose x is at or
    /// below u, the samples taken at t = 0, step, 2 step, … (accumulated in float) while below 1, then 1.
    /// </summary>
    public static float LinearProgress(float u, float gapSeconds, float fps)
    {
        if (u >= 1f) return 1f;
        // Ten samples per frame of the gap: 0.4 s at 10 fps gives a step of 1/40 = 0.025.
        var step = 1f / (gapSeconds * fps * 10);
        float t = 0, last = 0;
        while (t < 1f)
        {
            // Takes the last sample reached without interpolating: with a step of 0.025, u = 0.37
            // gives about 0.35. A negative u gives 0. The repeated addition in float matters,
            // since its rounding decides which sample is last when u lies right on one.
            if (t <= u) last = t; else break;
            t += step;
        }
        return last;
    }
}

/// <summary>A test effect that records what the base class does with it.</summary>
internal sealed class Effect_9105_probe : Effect
{
    /// <summary>
    /// What DoBlit reports; any value but Rendered also stops it from drawing.
    /// </summary>
    public RenderStatus Result = RenderStatus.Rendered;
    public int Calculated;
    public int Released;
    /// <summary>
    /// One list for values, auto-created textures, draws and releases, so tests can compare their
    /// order.
    /// </summary>
    public readonly List<string> Calls = new();

    public override void CalculateEntities() => Calculated++;

    /// <summary>
    /// Records the call even when nothing is drawn, and reaches the base class only if Result is
    /// Rendered.
    /// </summary>
    public override RenderStatus DoBlit(Texture? input, Texture? output)
    {
        Calls.Add("DoBlit");
        return Result == RenderStatus.Rendered ? base.DoBlit(input, output) : Result;
    }

    /// <summary>
    /// Passes the value on after recording it, so the material really receives it and can be
    /// checked as well.
    /// </summary>
    public override void SetupKeyframeValue<R>(string paramKey, OrvaleDynamic<R> value)
    {
        Calls.Add("value " + paramKey);
        base.SetupKeyframeValue(paramKey, value);
    }

    /// <summary>
    /// Only records: the base method is not called, so nothing from it happens for an AutoCreate
    /// parameter in these tests.
    /// </summary>
    protected override void SetupAutoCreate(RenderSession session, EffectParamsEntity param, RenderPipelineEntity entity)
        => Calls.Add("auto " + param.paramKey);

    protected override void ReleaseAutoCreate(RenderSession session, EffectParamsEntity param)
        => Calls.Add("release auto " + param.paramKey);

    /// <summary>
    /// Counts the call before the base class does the real release, so the count holds even if that
    /// throws.
    /// </summary>
    public override void ReleaseObsoleteResources(RenderSession session)
    {
        Released++;
        base.ReleaseObsoleteResources(session);
    }
}
