using System.Diagnostics;
using System.Runtime.InteropServices;
using Tarvo.Controllers;
using Tarvo.Foundations;
using Tarvo.Hosts;

namespace Tarvo.Desktop;

/// <summary>export and preprocess: run the plan to completion headless and write numbered frames.</summary>
internal static class ExportRun
{
    /// <summary>The frames-info document of the analysis pass, in the output folder.</summary>
    public const string FramesInfoFile = "KeyframeMoviePlans.json";

    public static int Run(Options o)
    {
        var output = Path.GetFullPath(o.Out!);
        // What can be told before the plan loads is told at once; the folder is made only after.
        if (OutputFolder.Check(output, o.Overwrite) is { } refused) return Fail(refused);

        using var interrupt = new Interrupt();
        using var s = new Session(o, window: false);
        AIPipelineRenderController controller = o.Command == "preprocess" ? s.Scene.Preprocess : s.Scene.Export;
        var (component, command, stop) = o.Command == "preprocess"
            ? (nameof(AIPreprocessPlanController), nameof(AIPreprocessPlanController.PreprocessStart), nameof(AIPreprocessPlanController.PreprocessStop))
            : (nameof(AIExportPlanController), o.EffectPlan ? nameof(AIExportPlanController.ExportStartEffectPlan) : nameof(AIExportPlanController.ExportStart),
                nameof(AIExportPlanController.ExportStop));
        Console.Error.WriteLine($"{o.Command} {s.PlanPath} -> {output}");
        if (s.DumpFolder != null) Console.Error.WriteLine($"dumps go to {s.DumpFolder}");
        s.Scene.Engine.Invoke(component, command, s.PlanText);
        if (s.Error != null)
        {
            s.PrintError();
            return 1;
        }
        if (!Session.HasPipelines(controller))
        {
            // A plan without documents leaves the controller rendering nothing until it is stopped.
            s.Scene.Engine.Invoke(component, stop);
            return Fail("the plan gives nothing to render");
        }
        var made = !Directory.Exists(output);
        if (OutputFolder.Prepare(output, o.Overwrite, out var removed) is { } unusable)
        {
            s.Scene.Engine.Invoke(component, stop);
            return Fail(unusable);
        }
        // A run that ends before its first frame leaves no folder it made itself.
        int Failed(int exit)
        {
            if (made) OutputFolder.RemoveIfEmpty(output);
            return exit;
        }
        if (removed > 0) Console.Error.WriteLine($"removed {removed} numbered frames of an earlier export");
        if (o.Analysis && WriteFramesInfo(s, output) is { } notWritten)
        {
            s.Scene.Engine.Invoke(component, stop);
            return Failed(Fail(notWritten));
        }

        var bar = new ProgressBar();
        var clock = Stopwatch.StartNew();
        var total = Session.TotalFrames(controller);
        while (controller.RenderState != AIPipelineRenderController.RenderType.Idle && s.Error == null && interrupt.Signal == null)
        {
            s.Scene.Engine.RunFrame();
            bar.Show(s.Host.FramesReturned, total, clock.Elapsed.TotalSeconds);
        }
        bar.Done();
        if (s.Error != null)
        {
            s.PrintError();
            s.Host.WaitForWrites();
            return Failed(1);
        }
        if (interrupt.Signal is { } signal)
        {
            // The frame in hand was finished; the rest of the run is dropped.
            s.Scene.Engine.Invoke(component, stop);
            if (s.Host.WaitForWrites() is { } failed) Console.Error.WriteLine("  desktop host: " + failed);
            Console.Error.WriteLine($"interrupted after {s.Host.FramesWritten} of {total} frames");
            return signal == PosixSignal.SIGTERM ? 143 : 130;
        }
        if (s.Host.Completions == 0) return Failed(Fail("the plan did not complete"));
        var (frames, (w, h), fps) = (s.Host.FramesWritten, s.Host.LastFrameSize, FrameRate(controller));
        var movie = fps > 0 ? $" ({NumberPlus.TuString(frames / fps, "F1")} s of movie)" : "";
        Console.Error.WriteLine($"{frames} frames of {w}x{h} at {NumberPlus.TuString(fps)} fps{movie} in {NumberPlus.TuString(clock.Elapsed.TotalSeconds, "F1")} s");
        return 0;
    }

    private static int Fail(string reason)
    {
        Console.Error.WriteLine("error: " + reason);
        return 1;
    }

    private static string? WriteFramesInfo(Session s, string output)
    {
        if (s.Host.FramesInfosJson is not { } json) return "the analysis pass sent no frames-info document";
        var file = Path.Combine(output, FramesInfoFile);
        try
        {
            File.WriteAllText(file, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write {file}: {FrameFiles.Reason(e)}";
        }
        Console.Error.WriteLine($"frames info written to {file}");
        return null;
    }

    // The frames handed over are those of the last pipeline, at its frame rate.
    private static float FrameRate(AIPipelineRenderController c) =>
        c.GetRenderPipelines is { Count: > 0 } p ? p[^1].RenderPipelineEntity.fps : 0f;
}

/// <summary>
/// The output folder of an export: an existing file or a folder that cannot be made or written is
/// refused with its reason, and numbered frames of an earlier export are kept unless overwriting.
/// </summary>
internal static class OutputFolder
{
    /// <summary>Before the plan loads: the reason the folder cannot be used, or null. Nothing is made.</summary>
    public static string? Check(string folder, bool overwrite)
    {
        if (File.Exists(folder)) return $"--out {folder} is a file, not a folder";
        if (Directory.Exists(folder))
        {
            var frames = FrameFiles.In(folder).Length;
            if (frames > 0 && !overwrite)
                return $"{folder} already holds {frames} numbered frames; give --overwrite to replace them, or another --out";
            return null;
        }
        for (var up = Path.GetDirectoryName(folder); up != null && !Directory.Exists(up); up = Path.GetDirectoryName(up))
            if (File.Exists(up)) return $"cannot make {folder}: {up} is a file";
        return null;
    }

    /// <summary>Removes the folder when nothing is in it; a folder that cannot be removed stays.</summary>
    public static void RemoveIfEmpty(string folder)
    {
        try
        {
            if (Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any()) Directory.Delete(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Once the plan has loaded: makes the folder, checks that files can be written in it and, when
    /// overwriting, removes the numbered frames of the earlier export. The reason of a failure, or null.
    /// </summary>
    public static string? Prepare(string folder, bool overwrite, out int removed)
    {
        removed = 0;
        if (Check(folder, overwrite) is { } refused) return refused;
        var step = "make";
        try
        {
            Directory.CreateDirectory(folder);
            step = "write to";
            var probe = Path.Combine(folder, $".tarvo-write-check-{Environment.ProcessId}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            step = "remove the earlier frames in";
            if (overwrite)
                foreach (var frame in FrameFiles.In(folder))
                {
                    File.Delete(frame);
                    removed++;
                }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot {step} {folder}: {FrameFiles.Reason(e)}";
        }
    }
}

/// <summary>Ctrl-C and SIGTERM end the run after the frame in hand instead of killing it; a second signal kills.</summary>
internal sealed class Interrupt : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile object? _signal;

    public Interrupt()
    {
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle)];
    }

    /// <summary>The signal received, or null.</summary>
    public PosixSignal? Signal => (PosixSignal?)_signal;

    private void Handle(PosixSignalContext context)
    {
        if (_signal != null) return;
        _signal = context.Signal;
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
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
        // Without a terminal only some lines are printed; the others are not built.
        if (!_interactive && done != total && done % 50 != 0) return;
        var fps = seconds > 0 ? done / seconds : 0;
        const int width = 30;
        var filled = total > 0 ? Math.Min(width, done * width / total) : 0;
        var line = $"[{new string('#', filled)}{new string('.', width - filled)}] {done}/{(total > 0 ? NumberPlus.TuString(total) : "?")} frames  {NumberPlus.TuString(fps, "F1")} fps";
        // Padded to the longest line shown, so a shorter one leaves nothing of the previous behind.
        _longest = Math.Max(_longest, line.Length);
        if (_interactive) Console.Error.Write("\r" + line.PadRight(_longest));
        else Console.Error.WriteLine(line);
    }

    public void Done()
    {
        if (_interactive && _lastShown >= 0) Console.Error.WriteLine();
    }
}
