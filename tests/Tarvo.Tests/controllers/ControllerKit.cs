using Tarvo.Bridge;
using Tarvo.Controllers;
using Tarvo.Engine;
using Tarvo.Hosts;
using Tarvo.Plans;
using Tarvo.Runtime;
using Tarvo.Tests.Engine;
using static Tarvo.Tests.Engine.EngineKit;

namespace Tarvo.Tests.Controllers;

/// <summary>
/// Controller tests drive whole engine frames: the render-event queue, the application frame rate and
/// the platform identity are process-wide, so they run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class ControllerGlobals
{
    public const string Name = "Controller globals";
}

/// <summary>A scripted host that also keeps one timeline of message codes and render events ("E" + id).</summary>
internal sealed class TimelineHost : ScriptedHost
{
    public readonly List<string> Timeline = new();

    protected override object? Answer(object request)
    {
        Timeline.Add(NumberText((int)CodeOf(request)));
        return base.Answer(request);
    }

    protected override void OnRenderEvent(int eventId) => Timeline.Add("E" + NumberText(eventId));

    /// <summary>The timeline since the last call, joined by spaces.</summary>
    public string Take()
    {
        var text = string.Join(" ", Timeline);
        Timeline.Clear();
        return text;
    }

    private static string NumberText(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// One controller scene on the GL thread with a timeline host installed. Steps run the controller's
/// per-frame entry and flush the render events, like an engine frame without pacing.
/// </summary>
internal sealed class ControllerRun : IDisposable
{
    public const float Fps = 3;
    public const int W = 4, H = 2;
    public const string Clip = "clip.mp4";

    private readonly IDisposable _install;
    private readonly int _frameRate = Application.TargetFrameRate;
    private readonly LogCapture _log = Tarvo.Runtime.Log.Capture();

    public ControllerRun()
    {
        Register();
        // The host's configuration switches the log: keep it on so the tests can read it.
        Host = new TimelineHost { Configuration = new PlatformBasicPipelineRenderConfigEntity { logLevel = 1 } };
        Host.AddSource(Clip, null, W, H, totalTime: 10f);
        Host.AddSource("other.mp4", null, W, H, totalTime: 10f);
        _install = NativeHost.Install(Host);
        Scene = ControllerScene.Create();
    }

    public TimelineHost Host { get; }
    public ControllerScene Scene { get; }
    public LogCapture Log => _log;

    /// <summary>Takes the host away: every later exchange of this thread gets no answer.</summary>
    public void Uninstall() => _install.Dispose();

    public void Invoke(AIPipelineRenderController c, string command, string? argument = null)
        => Scene.Engine.Invoke(c.Name, command, argument);

    public void Step(AIPipelineRenderController c, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            c.Update();
            Tarvo.Runtime.Engine.FlushRenderEvents();
        }
    }

    /// <summary>Runs steps and gives the timeline of each, in order.</summary>
    public string[] Steps(AIPipelineRenderController c, int frames)
    {
        var result = new string[frames];
        for (var i = 0; i < frames; i++)
        {
            Step(c);
            result[i] = Host.Take();
        }
        return result;
    }

    public void Dispose()
    {
        // Leave nothing on the GPU: every controller drops its pipelines (the host hears 903 no more).
        foreach (var c in new AIPipelineRenderController[] { Scene.Export, Scene.Preview, Scene.Preprocess })
            c.GetRenderPipelines?.ForEach(p => p.Clear_PipelineLife());
        if (Scene.Preview.ScreenTexture is { } screen) screen.Destroy();
        Scene.PreviewScene.Material.Destroy();
        _install.Dispose();
        Host.Dispose();
        _log.Dispose();
        Application.TargetFrameRate = _frameRate;
    }

    /// <summary>Every engine test effect registered, and the start-up component's table filled.</summary>
    public static void Register() => EngineKit.Register();
}

/// <summary>Small movie plans of 3 frames (3 fps, 1 s, 4 by 2 pixels) with inline templates.</summary>
internal static class ControllerPlans
{
    public const string Watermark = "wm.json";

    /// <summary>One effect template: a track "c1" that shows the clip (or, by <c>kind</c>, its portrait-matting mask).</summary>
    public static TrackEntity ClipTrack(string clip = ControllerRun.Clip, string uuid = "c1", string effect = Source,
        ParamType kind = ParamType.InputTexture)
        => Track(uuid, Seq(0, 1, Fx(effect, 0, 1, P("_SrcTex", kind, clip), P("_Tint", ParamType.Color, "(1,1,1,1)"))));

    /// <summary>The watermark template the host serves as <see cref="Watermark"/>: half-transparent white.</summary>
    public static string WatermarkTemplate()
        => Runtime.Json.ToJson(Doc(ControllerRun.Fps, ControllerRun.W, ControllerRun.H,
            Track("wm", Seq(0, 1, Fx(Fill, 0, 1, P("_Color", ParamType.Color, "(1,1,1,0.5)"))))));

    public static MoviePlanEntity Plan(float fps = ControllerRun.Fps, float start = 0, bool watermark = false, params TrackEntity[] tracks)
    {
        var template = Doc(fps, ControllerRun.W, ControllerRun.H, tracks.Length > 0 ? tracks : [ClipTrack()]);
        var plan = new MoviePlanEntity
        {
            moviePlanTag = "m1",
            start = start,
            options = new MoviePlanOptionsEntity
            {
                fps = fps, period = 1, resolution = new MovieResolutionEntity { width = ControllerRun.W, height = ControllerRun.H },
            },
            paragraphs = [new MovieParagraphEntity { from = 0, to = 1 }],
            effects = [new MovieEffectEntity { from = 0, to = 1, dataJson = template }],
        };
        if (watermark) plan.watermarks = [new MovieEffectEntity { uri = Watermark, from = 0, to = 1 }];
        return plan;
    }

    public static string Text(MoviePlanEntity plan) => Runtime.Json.ToJson(plan);

    public static string Text(params TrackEntity[] tracks) => Text(Plan(tracks: tracks));
}
