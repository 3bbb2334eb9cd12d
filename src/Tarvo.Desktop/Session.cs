using Tarvo.Bridge;
using Tarvo.Controllers;
using Tarvo.Foundations;
using Tarvo.Hosts;
using Tarvo.Runtime;

namespace Tarvo.Desktop;

/// <summary>The desktop host as the program uses it: counts the frames it is handed.</summary>
internal sealed class ProgramHost(string resourceFolder, string? outputFolder) : DesktopHost(resourceFolder, outputFolder)
{
    public int FramesReturned { get; private set; }

    /// <summary>Size of the last frame handed over.</summary>
    public (int Width, int Height) LastFrameSize { get; private set; }

    /// <summary>The first error the module reported (904), as "code: message"; null while there is none.</summary>
    public string? FirstError => Errors.Count == 0 ? null : $"{Errors[0].code}: {Errors[0].msg}";

    protected override object? Answer(object request)
    {
        if (request is PlatformBasicReturnVideoDataEntity r)
        {
            FramesReturned++;
            LastFrameSize = (r.width, r.height);
        }
        return base.Answer(request);
    }
}

/// <summary>One run of the module: GPU device, engine with the controller scene, and the host installed.</summary>
internal sealed class Session : IDisposable
{
    private readonly IDisposable _hostScope;
    private readonly bool _ownsDevice;

    private readonly string _persistentDataPath = Application.PersistentDataPath;

    public Session(Options o, bool window)
    {
        PlanPath = Path.GetFullPath(o.Plan ?? DefaultPlan(o.EffectPlan));
        if (!File.Exists(PlanPath)) throw new FileNotFoundException($"no plan at {PlanPath}");
        PlanText = File.ReadAllText(PlanPath);
        Application.Platform = RuntimePlatform.Android;
        if (o.Dump)
        {
            // The module writes its dumps under the per-user data folder: that folder becomes one the user named.
            Application.PersistentDataPath = Path.GetFullPath(o.DumpDir ?? o.Out ?? ".");
            IOPlus.ResetRoots();
            DumpFolder = IOPlus.TempDirRoot;
        }
        Log.Enabled = o.Verbose;
        // A process that already has a device (the tests) lends it to the run.
        _ownsDevice = !GpuDevice.Exists;
        Device = !_ownsDevice ? GpuDevice.Current : window ? GpuDevice.CreateWindow("Tarvo", 960, 540) : GpuDevice.CreateHeadless();
        BuiltinResources.Root = Path.Combine(AppContext.BaseDirectory, Tarvo.Shaders.ShaderSet.BuiltinFolder);
        Host = new ProgramHost(Path.GetDirectoryName(PlanPath)!, o.Out)
        {
            // The module sets the application frame rate from this answer; headless runs go as fast as they can.
            FrameRate = window ? 30 : 0,
            Configuration = new PlatformBasicPipelineRenderConfigEntity
            {
                logLevel = o.Verbose ? 1 : 0,
                enableAnalysisRenderPipeline = o.Analysis ? 1 : 0,
                enableOutputMirrorY = o.MirrorY ? 1 : 0,
                enableSaveJson = o.Dump ? 1 : 0,
                enableSaveInOutTexture = o.Dump ? 1 : 0,
                enableSaveRetainTexture = o.Dump ? 1 : 0,
            },
        };
        _hostScope = NativeHost.Install(Host);
        Scene = ControllerScene.Create();
        Scene.Engine.RunFrame(); // start-up: registration, module info
    }

    public string PlanPath { get; }

    /// <summary>Where the module's debug dumps go; null without --dump.</summary>
    public string? DumpFolder { get; }
    public string PlanText { get; }
    public GpuDevice Device { get; }
    public ProgramHost Host { get; }
    public ControllerScene Scene { get; }

    public static string DefaultPlan(bool effectPlan) => Path.Combine(AppContext.BaseDirectory, "samples",
        effectPlan ? Path.Combine("effectplan", "effectplans.json") : Path.Combine("movie", "plan.json"));

    /// <summary>False before a plan is loaded and after a plan that gave no documents.</summary>
    public static bool HasPipelines(AIPipelineRenderController c) => c.GetRenderPipelines is { Count: > 0 };

    /// <summary>
    /// Frames the run hands over: only the last pipeline's go to the host, from the frame of its
    /// start up to that of its end; 0 before a plan is loaded.
    /// </summary>
    public static int TotalFrames(AIPipelineRenderController c)
    {
        if (c.GetRenderPipelines is not { Count: > 0 } pipelines) return 0;
        var last = pipelines[^1];
        var doc = last.RenderPipelineEntity;
        var first = Math.Max(0, last.AITimeToIndex(doc.start));
        var end = Math.Min(doc.frameCount, last.AITimeToIndex(doc.end) + 1);
        return Math.Max(0, end - first);
    }

    /// <summary>The first error the module reported (904), as "code: message".</summary>
    public string? Error => Host.FirstError;

    /// <summary>
    /// The host's own reasons so far: resources it could not serve and its failures while answering
    /// (the module saw no answer for those and reports only that), each once, in order.
    /// </summary>
    public IReadOnlyList<string> HostReasons =>
        Host.Refused.Concat(Host.Failures.Select(e => e.Message)).Distinct(StringComparer.Ordinal).ToList();

    /// <summary>Prints the module's first error ("error CODE: message") with the host's reasons under it.</summary>
    public void PrintError()
    {
        Console.Error.WriteLine("error " + Error);
        const int shown = 8;
        var reasons = HostReasons;
        foreach (var r in reasons.Take(shown)) Console.Error.WriteLine("  desktop host: " + r);
        if (reasons.Count > shown) Console.Error.WriteLine($"  desktop host: ... and {reasons.Count - shown} more");
    }

    public void Dispose()
    {
        foreach (var c in new AIPipelineRenderController[] { Scene.Export, Scene.Preview, Scene.Preprocess })
            c.GetRenderPipelines?.ForEach(p => p.Clear_PipelineLife());
        Scene.PreviewScene.Material.Destroy();
        _hostScope.Dispose();
        Host.Dispose();
        if (_ownsDevice) Device.Dispose();
        if (DumpFolder != null)
        {
            Application.PersistentDataPath = _persistentDataPath;
            IOPlus.ResetRoots();
        }
    }
}
