using System.Diagnostics;

/// <summary>
/// Small clips made with ffmpeg for the tests. The tests that use them need the ffmpeg package
/// (CI installs it); without it they fail and say so.
/// </summary>
public static class TestClips
{
    /// <summary>Levels of one colour channel; a frame number n is written in base 5 over red, green and blue.</summary>
    private const int Step = 60;

    /// <summary>The colour of frame n (n below 125).</summary>
    public static (int R, int G, int B) ColourOf(int n) => (n % 5 * Step, n / 5 % 5 * Step, n / 25 % 5 * Step);

    /// <summary>The frame number a colour stands for, or -1 when it is none of them.</summary>
    public static int NumberOf(int r, int g, int b)
    {
        static int Digit(int v)
        {
            var d = (int)Math.Round(v / (double)Step);
            return d is >= 0 and <= 4 && Math.Abs(v - d * Step) <= Step / 3 ? d : -1;
        }
        var (dr, dg, db) = (Digit(r), Digit(g), Digit(b));
        return dr < 0 || dg < 0 || db < 0 ? -1 : dr + 5 * dg + 25 * db;
    }

    /// <summary>
    /// A clip whose frame n is filled with <see cref="ColourOf"/>(n): H.264 with B-frames and a key
    /// frame every 12 frames, so most frames are decoded from an earlier key frame.
    /// </summary>
    public static string Numbered(string path, int frames = 90, int rate = 30, int width = 32, int height = 32, params string[] extra)
    {
        var geq = $"geq=r='mod(N,5)*{Step}':g='mod(floor(N/5),5)*{Step}':b='mod(floor(N/25),5)*{Step}'";
        var args = new List<string>
        {
            "-v", "error", "-y", "-f", "lavfi",
            "-i", $"color=black:s={width}x{height}:r={rate}:d={(double)frames / rate:0.######}",
            "-vf", geq, "-c:v", "libx264", "-g", "12", "-bf", "2", "-qp", "0", "-pix_fmt", "yuv420p",
        };
        args.AddRange(extra);
        args.Add(path);
        Ffmpeg(args);
        return path;
    }

    /// <summary>Runs ffmpeg with these arguments and waits for it.</summary>
    public static void Ffmpeg(IEnumerable<string> args)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        info.ArgumentList.Add("-nostdin");
        foreach (var a in args) info.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(info)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("these tests need ffmpeg (Debian: apt-get install ffmpeg): " + e.Message);
        }
        using (p)
        {
            var error = p.StandardError.ReadToEnd();
            if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("ffmpeg took too long"); }
            if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + error);
        }
    }

    /// <summary>Whether a process of that id is still a child of this one (running or a zombie not yet reaped).</summary>
    public static bool IsChild(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // pid (comm) state ppid ...
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return int.Parse(fields[1]) == Environment.ProcessId;
        }
        catch (IOException) { return false; }
    }

    /// <summary>Children of this process whose program has this name (running or not yet reaped).</summary>
    public static IReadOnlyList<int> ChildrenNamed(string comm)
    {
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var name = stat[(stat.IndexOf('(') + 1)..stat.LastIndexOf(')')];
                if (name == comm && IsChild(pid)) found.Add(pid);
            }
            catch (IOException) { }
        }
        return found;
    }
}
