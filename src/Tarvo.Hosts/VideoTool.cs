using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Tarvo.Hosts;

/// <summary>
/// One run of an ffmpeg tool as a child process. The program is started directly with an argument
/// list (no shell, no command line that anything parses again), its standard input closed, its
/// standard output left to the caller and the tail of its standard error kept for reasons. A run that
/// is disposed is killed and reaped; so is every run still alive when this process exits. A process
/// that dies without exiting closes the pipes, and a tool writing into a closed pipe ends. Signals are
/// left to the program: it may finish the frame in hand first.
/// </summary>
internal sealed partial class VideoTool : IDisposable
{
    private const int ErrorLines = 3;
    private static readonly HashSet<VideoTool> Live = new();
    private static readonly object LiveGate = new();

    private readonly Process _process;
    private readonly Queue<string> _errorTail = new();
    private bool _disposed;

    static VideoTool() => AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();

    private VideoTool(Process process) => _process = process;

    /// <summary>Starts <paramref name="program"/> (a name looked up on PATH, or a path) with exactly these arguments.</summary>
    public static VideoTool Start(string program, IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardErrorEncoding = Encoding.UTF8,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        var process = new Process { StartInfo = info, EnableRaisingEvents = false };
        var tool = new VideoTool(process);
        process.ErrorDataReceived += (_, e) => tool.NoteError(e.Data);
        lock (LiveGate)
        {
            // Started under the lock, so an exit either sees the run or comes before it exists.
            process.Start();
            Live.Add(tool);
        }
        process.StandardInput.Close();
        process.BeginErrorReadLine();
        return tool;
    }

    /// <summary>The tool's standard output.</summary>
    public Stream Output => _process.StandardOutput.BaseStream;

    /// <summary>The process id, for checks that nothing is left behind.</summary>
    public int Id => _process.Id;

    /// <summary>Runs that are alive now (started and not yet disposed).</summary>
    public static int LiveCount
    {
        get { lock (LiveGate) return Live.Count; }
    }

    /// <summary>The last lines the tool wrote on its standard error, joined by "; ".</summary>
    public string ErrorTail
    {
        get { lock (_errorTail) return string.Join("; ", _errorTail); }
    }

    /// <summary>Waits for the tool to end by itself; false when it is still running after the timeout.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return false;
        // The parameterless wait also lets the standard error reader finish.
        _process.WaitForExit();
        return true;
    }

    /// <summary>The exit code once the tool ended, else null.</summary>
    public int? ExitCode => _process.HasExited ? _process.ExitCode : null;

    private void NoteError(string? line)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        // "[mov,mp4,... @ 0x55d0c0] stream 0: partial file" says the same without the address.
        line = ContextPrefix().Replace(line.Trim(), "");
        lock (_errorTail)
        {
            if (_errorTail.Count > 0 && _errorTail.Last() == line) return;
            _errorTail.Enqueue(line);
            while (_errorTail.Count > ErrorLines) _errorTail.Dequeue();
        }
    }

    [GeneratedRegex(@"^\[[^\]]* @ 0x[0-9a-fA-F]+\] ")]
    private static partial Regex ContextPrefix();

    /// <summary>Kills the tool if it still runs and reaps it.</summary>
    public void Dispose()
    {
        lock (LiveGate)
        {
            if (_disposed) return;
            _disposed = true;
            Live.Remove(this);
        }
        Kill(_process, reap: true);
        _process.Dispose();
    }

    private static void Kill(Process process, bool reap)
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            if (reap) process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
    }

    // At exit nothing waits: children are reaped by the runtime's signal thread, which may be the one
    // running this (an exit on a signal), and whatever is left goes to init with this process.
    private static void KillAll()
    {
        VideoTool[] all;
        lock (LiveGate) all = Live.ToArray();
        foreach (var tool in all) Kill(tool._process, reap: false);
    }
}
