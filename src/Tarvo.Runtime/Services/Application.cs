using System.Diagnostics;

namespace Tarvo.Runtime;

/// <summary>The platform identity the module branches on.</summary>
public enum RuntimePlatform { Android, IPhonePlayer, OSXEditor, LinuxEditor, WindowsEditor, Other }

/// <summary>
/// Process-wide settings of the runtime: platform identity, the three directories, the
/// application frame rate, the clock and the command line. Tests change them freely.
/// </summary>
public static class Application
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();

    /// <summary>The desktop program and the end-to-end tests run as Android (see the design note).</summary>
    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Android;

    /// <summary>Writable per-user data directory.</summary>
    public static string PersistentDataPath { get; set; } = DefaultPersistentDataPath();

    /// <summary>Read-only asset directory.</summary>
    public static string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>Install data directory: the program's own folder.</summary>
    public static string DataPath { get; set; } = AppContext.BaseDirectory.TrimEnd('/', '\\');

    /// <summary>Application frame rate; 0 or less runs as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Seconds since the process started.</summary>
    public static float RealtimeSinceStartup => (float)Clock.Elapsed.TotalSeconds;

    /// <summary>Milliseconds since the process started.</summary>
    public static long MillisecondsSinceStartup => Clock.ElapsedMilliseconds;

    /// <summary>The process command line, program name first.</summary>
    public static string[] CommandLineArgs { get; set; } = Environment.GetCommandLineArgs();

    public static bool IsMobile => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    private static string DefaultPersistentDataPath()
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home))
            home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(home, "tarvo");
    }
}
