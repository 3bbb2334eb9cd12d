/*
 * Turns the argument array into one immutable record of settings that the commands run from. Parse
 * takes the command from the first argument and walks the rest, looking each switch up in a static
 * table that says whether it needs a value, which commands accept it and how it yields a changed
 * copy of the record. Usage errors come back as text beside a null record, and parsing stops at
 * the first one. Requirements that depend on the whole line, such as a missing output folder, are
 * checked after the walk.
 */
using System.Globalization;

namespace Tarvo.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed record Options
{
    /// <summary>
    /// Left at this default when help is asked for: Parse then returns a fresh record and drops
    /// whatever it had read so far.
    /// </summary>
    public string Command { get; init; } = "help";
    public string? Plan { get; init; }
    public bool EffectPlan { get; init; }
    public string? Out { get; init; }
    public bool Overwrite { get; init; }
    public bool Analysis { get; init; }
    public bool MirrorY { get; init; }
    public bool Dump { get; init; }
    /// <summary>
    /// Comes with Dump switched on, since --dump-dir sets both; --dump alone leaves this null.
    /// </summary>
    public string? DumpDir { get; init; }
    public bool Verbose { get; init; }
    /// <summary>
    /// A minimum per contender, which the benchmark rounds up to whole runs of the plan, five at
    /// least: 300 gives 6 runs of a 50-frame plan, and 5 of a 120-frame one.
    /// </summary>
    public int Frames { get; init; } = 300;
    /// <summary>
    /// The benchmark sorts width and height and then follows the plan's orientation, so 1280x720
    /// and 720x1280 ask for the same size.
    /// </summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    public const string Usage = """
        tarvo — renders movie plans and effect plans on the GPU.

        usage:
          tarvo export [PLAN] --out DIR [switches]       render every frame to DIR/000001.png, DIR/000002.png, ...
          tarvo preprocess [PLAN] --out DIR [switches]   the same road under the preprocess component
          tarvo preview [PLAN] [switches]                play the plan in a window at its frame rate
          tarvo benchmark [PLAN] [--frames N] [--size WxH]   time the export against the floor, with frames
                                                         written, and against ffmpeg where it is installed
          tarvo --help

        PLAN defaults to the bundled sample (samples/movie/plan.json, or samples/effectplan/effectplans.json
        with --effect-plan); benchmark without PLAN runs the bundled cases samples/movie and samples/stills. Resources named by the plan are served from the plan's folder. The plan sets
        the frame size (options.resolution), the frame rate (options.fps) and the span (start, end):
        export writes exactly what a host would be handed.

        switches (a value can also be given as --switch=value):
          --out DIR        export, preprocess: the folder for the frames, made once the plan has loaded
          --overwrite      export, preprocess: DIR may hold numbered frames of an earlier export; they are
                           removed first (other files are left alone)
          --effect-plan    export, preview: PLAN is an effect-plans document
          --analysis       export, preprocess: run the analysis pass first and write its frames-info
                           document to DIR/KeyframeMoviePlans.json
          --mirror         export, preprocess, preview: mirror the output frames vertically
          --dump           export, preprocess, preview: write the module's debug dumps (plan and pipeline
                           JSON, input and retain textures) to TarvoTemp/ under DIR (the current folder
                           for preview)
          --dump-dir DIR   as --dump, under DIR instead
          --frames N       benchmark: frames to time per contender, at least five runs (default 300)
          --size WxH       benchmark: the frame size, the plan's aspect kept (default 1280x720)
          --verbose        show the module's log

        exit status: 0 done, 1 the run failed (a line says why), 2 a bad command line,
                     130 / 143 interrupted (Ctrl-C / SIGTERM) after the frame in hand.

        preview keys: space plays and pauses, left/right seek by one second, up/down by five,
                      w toggles the watermark, escape or q closes.
        """;

    private enum Kind { Flag, Value }

    /// <summary>
    /// Apply returns a copy and leaves its argument as it was. It may reject a value by throwing
    /// FormatException or OverflowException, the two that Parse turns into a usage error; another
    /// type would escape Parse.
    /// </summary>
    private sealed record Switch(Kind Kind, string[] Commands, Func<Options, string, Options> Apply);

    /// <summary>
    /// These two arrays must stay above Switches: static initialisers run in textual order, so
    /// below it the entries would hold null command lists.
    /// </summary>
    private static readonly string[] Writers = ["export", "preprocess"];
    private static readonly string[] Renderers = ["export", "preprocess", "preview"];

    /// <summary>
    /// Names match by exact case, so --Out is unknown. The help text and Refusal are written
    /// separately and need their own edit when an entry changes.
    /// </summary>
    private static readonly Dictionary<string, Switch> Switches = new(StringComparer.Ordinal)
    {
        ["--out"] = new(Kind.Value, Writers, (o, v) => o with { Out = v }),
        ["--overwrite"] = new(Kind.Flag, Writers, (o, _) => o with { Overwrite = true }),
        ["--effect-plan"] = new(Kind.Flag, ["export", "preview"], (o, _) => o with { EffectPlan = true }),
        ["--analysis"] = new(Kind.Flag, Writers, (o, _) => o with { Analysis = true }),
        ["--mirror"] = new(Kind.Flag, Renderers, (o, _) => o with { MirrorY = true }),
        ["--dump"] = new(Kind.Flag, Renderers, (o, _) => o with { Dump = true }),
        ["--dump-dir"] = new(Kind.Value, Renderers, (o, v) => o with { Dump = true, DumpDir = v }),
        ["--frames"] = new(Kind.Value, ["benchmark"], (o, v) => o with { Frames = int.Parse(v, CultureInfo.InvariantCulture) }),
        ["--size"] = new(Kind.Value, ["benchmark"], (o, v) =>
        {
            // Only a lowercase x separates: 1280 gives one part and 1x2x3 three, and both are
            // refused.
            var wh = v.Split('x');
            if (wh.Length != 2) throw new FormatException();
            return o with { Width = int.Parse(wh[0], CultureInfo.InvariantCulture), Height = int.Parse(wh[1], CultureInfo.InvariantCulture) };
        }),
        ["--verbose"] = new(Kind.Flag, ["export", "preprocess", "preview", "benchmark"], (o, _) => o with { Verbose = true }),
    };

    /// <summary>Why a switch is not for a command, where the answer helps.</summary>
    private static string Refusal(string command, string name) => name switch
    {
        "--size" or "--frames" when command != "benchmark" =>
            $"{command} does not take {name}: the plan sets the frame size (options.resolution) and the span (start, end); {name} is for benchmark",
        "--out" when command == "preview" => "preview does not take --out: it shows the frames in a window",
        "--effect-plan" => $"{command} takes a movie plan",
        _ => $"{command} does not take {name}",
    };

    /// <summary>Parses the arguments; a text is returned for a usage error.</summary>
    public static (Options? Options, string? Error) Parse(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help") return (new Options(), null);
        var o = new Options { Command = args[0] };
        if (o.Command is not ("export" or "preview" or "preprocess" or "benchmark"))
            return (null, $"unknown command '{args[0]}'");
        // Index 0 is the command, so a switch placed before it is reported as an unknown command.
        for (var i = 1; i < args.Length; i++)
        {
            var a = args[i];
            if (a is "--help" or "-h") return (new Options(), null);
            if (!a.StartsWith('-') || a == "-")
            {
                if (o.Plan != null) return (null, $"one plan only ('{o.Plan}' and '{a}')");
                o = o with { Plan = a };
                continue;
            }
            // Only the first equals sign splits, so --out=a=b names the folder a=b.
            var eq = a.IndexOf('=');
            var name = eq < 0 ? a : a[..eq];
            if (!Switches.TryGetValue(name, out var s)) return (null, $"unknown switch '{name}'");
            if (!s.Commands.Contains(o.Command)) return (null, Refusal(o.Command, name));
            // A value follows the equals sign or is the next argument, which is consumed here so
            // that the loop does not take it for a plan.
            string value;
            if (s.Kind == Kind.Flag)
            {
                if (eq >= 0) return (null, $"{name} takes no value");
                value = "";
            }
            else if (eq >= 0) value = a[(eq + 1)..];
            else if (i + 1 < args.Length) value = args[++i];
            else return (null, $"{name} needs a value");
            // Catches --out= as well as an empty next argument.
            if (s.Kind == Kind.Value && value.Length == 0) return (null, $"{name} needs a value");
            try
            {
                // Each switch builds on the record so far, so a repeated one keeps its last value.
                o = s.Apply(o, value);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                return (null, $"bad value for {name}: '{value}'");
            }
        }
        // The export run uses Out without a null check and relies on this one.
        if (o.Command is "export" or "preprocess" && o.Out == null) return (null, $"{o.Command} needs --out DIR");
        // Number parsing accepts a minus sign, so -5 gets this far; the defaults pass for commands
        // that take neither switch.
        if (o.Frames <= 0 || o.Width <= 0 || o.Height <= 0) return (null, "frames and size must be positive");
        return (o, null);
    }
}
