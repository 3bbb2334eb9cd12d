namespace Tarvo.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed record Options
{
    public string Command { get; init; } = "help";
    public string? Plan { get; init; }
    public bool EffectPlan { get; init; }
    public string? Out { get; init; }
    public bool Analysis { get; init; }
    public bool MirrorY { get; init; }
    public bool Dump { get; init; }
    public bool Verbose { get; init; }
    public int Frames { get; init; } = 300;
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    public const string Usage = """
        tarvo — renders movie plans and effect plans on the GPU.

        usage:
          tarvo export [PLAN] --out DIR [--effect-plan] [switches]   render every frame to DIR/000001.png ...
          tarvo preview [PLAN] [--effect-plan] [switches]            play the plan in a window
          tarvo preprocess [PLAN] --out DIR [switches]               the export road under the preprocess component
          tarvo benchmark [PLAN] [--frames N] [--size WxH]           export without writing files and time it
          tarvo --help

        PLAN defaults to the bundled sample (samples/movie/plan.json, or samples/effectplan/effectplans.json
        with --effect-plan). Resources named by the plan are served from the plan's folder.

        switches:
          --effect-plan   PLAN is an effect-plans document
          --analysis      run the analysis pass first (frames info, message 906)
          --mirror        mirror the output frames vertically
          --dump          write the module's debug dumps (plan and pipeline JSON, input and retain textures)
          --verbose       show the module's log

        preview keys: space plays and pauses, left/right seek by one second, up/down by five,
                      w toggles the watermark, escape or q closes.
        """;

    /// <summary>Parses the arguments; a text is returned for a usage error.</summary>
    public static (Options? Options, string? Error) Parse(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help") return (new Options(), null);
        var o = new Options { Command = args[0] };
        if (o.Command is not ("export" or "preview" or "preprocess" or "benchmark"))
            return (null, $"unknown command '{args[0]}'");
        for (var i = 1; i < args.Length; i++)
        {
            var a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            try
            {
                switch (a)
                {
                    case "--out": o = o with { Out = Next() }; break;
                    case "--effect-plan": o = o with { EffectPlan = true }; break;
                    case "--analysis": o = o with { Analysis = true }; break;
                    case "--mirror": o = o with { MirrorY = true }; break;
                    case "--dump": o = o with { Dump = true }; break;
                    case "--verbose": o = o with { Verbose = true }; break;
                    case "--frames": o = o with { Frames = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture) }; break;
                    case "--size":
                        var wh = Next().Split('x');
                        o = o with
                        {
                            Width = int.Parse(wh[0], System.Globalization.CultureInfo.InvariantCulture),
                            Height = int.Parse(wh[1], System.Globalization.CultureInfo.InvariantCulture),
                        };
                        break;
                    case "--help" or "-h": return (new Options(), null);
                    default:
                        if (a.StartsWith('-')) return (null, $"unknown switch '{a}'");
                        if (o.Plan != null) return (null, $"one plan only ('{o.Plan}' and '{a}')");
                        o = o with { Plan = a };
                        break;
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or IndexOutOfRangeException or OverflowException)
            {
                return (null, e is ArgumentException ? e.Message : $"bad value for {a}");
            }
        }
        if (o.Command is "export" or "preprocess" && o.Out == null) return (null, $"{o.Command} needs --out DIR");
        if (o.Command is "preprocess" or "benchmark" && o.EffectPlan) return (null, $"{o.Command} takes a movie plan");
        if (o.Frames <= 0 || o.Width <= 0 || o.Height <= 0) return (null, "frames and size must be positive");
        return (o, null);
    }
}
