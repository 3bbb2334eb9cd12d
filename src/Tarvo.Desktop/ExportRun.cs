using System.Diagnostics;
using Tarvo.Controllers;
using Tarvo.Foundations;

namespace Tarvo.Desktop;

/// <summary>export and preprocess: run the plan to completion headless and write numbered frames.</summary>
internal static class ExportRun
{
    public static int Run(Options o)
    {
        using var s = new Session(o, window: false);
        AIPipelineRenderController controller = o.Command == "preprocess" ? s.Scene.Preprocess : s.Scene.Export;
        var (component, command, stop) = o.Command == "preprocess"
            ? (nameof(AIPreprocessPlanController), nameof(AIPreprocessPlanController.PreprocessStart), nameof(AIPreprocessPlanController.PreprocessStop))
            : (nameof(AIExportPlanController), o.EffectPlan ? nameof(AIExportPlanController.ExportStartEffectPlan) : nameof(AIExportPlanController.ExportStart),
                nameof(AIExportPlanController.ExportStop));
        Directory.CreateDirectory(o.Out!);
        Console.Error.WriteLine($"{o.Command} {s.PlanPath} -> {Path.GetFullPath(o.Out!)}");
        s.Scene.Engine.Invoke(component, command, s.PlanText);
        if (s.Error == null && !Session.HasPipelines(controller))
        {
            // A plan without documents leaves the controller rendering nothing until it is stopped.
            s.Scene.Engine.Invoke(component, stop);
            Console.Error.WriteLine("error: the plan gives nothing to render");
            return 1;
        }

        var bar = new ProgressBar();
        var clock = Stopwatch.StartNew();
        var total = Session.TotalFrames(controller);
        while (controller.RenderState != AIPipelineRenderController.RenderType.Idle && s.Error == null)
        {
            s.Scene.Engine.RunFrame();
            bar.Show(s.Host.FramesReturned, total, clock.Elapsed.TotalSeconds);
        }
        bar.Done();
        if (s.Error != null)
        {
            Console.Error.WriteLine($"error {s.Error}");
            return 1;
        }
        if (s.Host.Completions == 0)
        {
            Console.Error.WriteLine("error: the plan did not complete");
            return 1;
        }
        Console.Error.WriteLine($"{s.Host.FramesReturned} frames in {NumberPlus.TuString(clock.Elapsed.TotalSeconds, "F1")} s");
        return 0;
    }
}

/// <summary>A one-line progress bar on standard error: frames done of total and frames per second.</summary>
internal sealed class ProgressBar
{
    private readonly bool _interactive = !Console.IsErrorRedirected;
    private int _lastShown = -1;
    private int _longest;

    public void Show(int done, int total, double seconds)
    {
        if (done == _lastShown) return;
        _lastShown = done;
        var fps = seconds > 0 ? done / seconds : 0;
        const int width = 30;
        var filled = total > 0 ? Math.Min(width, done * width / total) : 0;
        var line = $"[{new string('#', filled)}{new string('.', width - filled)}] {done}/{(total > 0 ? NumberPlus.TuString(total) : "?")} frames  {NumberPlus.TuString(fps, "F1")} fps";
        // Padded to the longest line shown, so a shorter one leaves nothing of the previous behind.
        _longest = Math.Max(_longest, line.Length);
        if (_interactive) Console.Error.Write("\r" + line.PadRight(_longest));
        else if (done == total || done % 50 == 0) Console.Error.WriteLine(line);
    }

    public void Done()
    {
        if (_interactive && _lastShown >= 0) Console.Error.WriteLine();
    }
}
