namespace Tarvo.Runtime;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the runtime log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The runtime log: three levels and a global on/off switch. Lines go to standard error by
/// default; tests install a capturing sink.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<LogEntry> _sink = WriteToConsole;

    private static bool _enabled = true;

    // A capture belongs to the logical flow that opened it (a test), so parallel tests never
    // see or switch off each other's lines.
    private static readonly AsyncLocal<LogCapture?> Scope = new();

    /// <summary>Global switch; the host's render configuration turns it on and off.</summary>
    public static bool Enabled
    {
        get => Scope.Value?.Enabled ?? _enabled;
        set
        {
            if (Scope.Value is { } scope) scope.Enabled = value;
            else _enabled = value;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (!Enabled) return;
        if (Scope.Value is { } scope)
        {
            scope.Add(new LogEntry(level, message));
            return;
        }
        Action<LogEntry> sink;
        lock (Gate) sink = _sink;
        sink(new LogEntry(level, message));
    }

    /// <summary>Replaces the sink; returns a scope that puts the previous one back.</summary>
    public static IDisposable Redirect(Action<LogEntry> sink)
    {
        Action<LogEntry> previous;
        lock (Gate) { previous = _sink; _sink = sink; }
        return new Restore(() => { lock (Gate) _sink = previous; });
    }

    /// <summary>
    /// Collects every line written in this logical flow while the scope is open (the lines reach
    /// no console); the on/off switch inside the scope is the scope's own.
    /// </summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(Scope.Value);
        Scope.Value = capture;
        return capture;
    }

    internal static void EndCapture(LogCapture capture, LogCapture? previous)
    {
        if (Scope.Value == capture) Scope.Value = previous;
    }

    private static void WriteToConsole(LogEntry e)
    {
        var tag = e.Level switch { LogLevel.Warning => "W", LogLevel.Error => "E", _ => "I" };
        Console.Error.WriteLine($"[{tag}] {e.Message}");
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        private Action? _undo = undo;
        public void Dispose() { _undo?.Invoke(); _undo = null; }
    }
}

/// <summary>A capturing log sink for tests.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private readonly LogCapture? _previous;

    internal LogCapture(LogCapture? previous)
    {
        _previous = previous;
    }

    internal bool Enabled { get; set; } = true;

    internal void Add(LogEntry e) { lock (_entries) _entries.Add(e); }

    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }
    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);
    public bool Contains(string fragment) => Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));
    public void Dispose() => Log.EndCapture(this, _previous);
}
