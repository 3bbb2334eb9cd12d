using System.Diagnostics;
using System.Runtime.InteropServices;
using Tarvo.Runtime;

namespace Tarvo.Tests.Desktop;

/// <summary>Runs the desktop program as a user does: its own process, its exit status and what it prints.</summary>
internal static partial class ProgramProcess
{
    public sealed record Result(int Exit, string Out, string Error);

    private static string Executable => Path.Combine(AppContext.BaseDirectory, "Tarvo.Desktop");

    /// <summary>
    /// Runs to the end; <paramref name="whileRunning"/> gets the process once it started;
    /// <paramref name="environment"/> sets (or, with null, removes) variables of its environment.
    /// </summary>
    public static Result Run(string workDir, string[] args, Action<Process>? whileRunning = null,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(Executable)
        {
            WorkingDirectory = workDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        whileRunning?.Invoke(p);
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not end: " + string.Join(' ', args));
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A fresh folder for one test, removed by <see cref="IDisposable.Dispose"/>.</summary>
    public static TempFolder Folder() => new();

    public sealed class TempFolder : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tarvo-program-" + Guid.NewGuid().ToString("N"));

        public TempFolder() => Directory.CreateDirectory(Path);

        public string this[string relative] => System.IO.Path.Combine(Path, relative);

        /// <summary>A copy of the sample movie folder with the plan cut to [start, end] seconds; the plan's path.</summary>
        public string SampleMovie(float start = 0, float end = 0, string name = "movie") => Sample("movie", start, end, name);

        /// <summary>A copy of a bundled sample folder with its plan cut to [start, end] seconds; the plan's path.</summary>
        public string Sample(string sample, float start = 0, float end = 0, string? name = null)
        {
            var from = System.IO.Path.Combine(AppContext.BaseDirectory, "samples", sample);
            name ??= sample;
            var to = this[name];
            foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                var target = System.IO.Path.Combine(to, System.IO.Path.GetRelativePath(from, f));
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
                File.Copy(f, target);
            }
            var plan = System.IO.Path.Combine(to, "plan.json");
            var movie = Json.FromJson<Tarvo.Plans.MoviePlanEntity>(File.ReadAllText(plan))!;
            movie.start = start;
            movie.end = end;
            File.WriteAllText(plan, Json.ToJson(movie));
            return plan;
        }

        public void Dispose()
        {
            if (Directory.Exists(Path)) Directory.Delete(Path, true);
        }
    }

    /// <summary>Sends a signal as kill(1) does.</summary>
    public static void Signal(Process p, PosixSignal signal)
    {
        var number = signal switch { PosixSignal.SIGINT => 2, PosixSignal.SIGTERM => 15, _ => throw new ArgumentOutOfRangeException(nameof(signal)) };
        if (kill(p.Id, number) != 0) throw new InvalidOperationException("kill failed: " + Marshal.GetLastPInvokeError());
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);
}
