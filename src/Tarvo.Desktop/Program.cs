/*
 * Parses the arguments, runs the chosen command and returns its result as the exit code. Rejected
 * arguments give 2; the file, JSON and GPU failures caught here give 1, while other exceptions
 * propagate. A command without its own case prints the usage and gives 0.
 */
using Tarvo.Desktop;

var (options, error) = Options.Parse(args);
if (options == null)
{
    Console.Error.WriteLine("tarvo: " + error);
    Console.Error.WriteLine("try: tarvo --help");
    return 2;
}
try
{
    return options.Command switch
    {
        "export" or "preprocess" => ExportRun.Run(options),
        "preview" => PreviewRun.Run(options),
        "benchmark" => Benchmark.Run(options),
        _ => Help(),
    };
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException
    or System.Text.Json.JsonException or Tarvo.Runtime.GpuUnavailableException)
{
    // A plan file that cannot be read, no GPU context: one line, no stack trace.
    Console.Error.WriteLine("tarvo: " + (e is UnauthorizedAccessException ? "permission denied: " + e.Message : e.Message));
    return 1;
}

static int Help()
{
    Console.WriteLine(Options.Usage);
    return 0;
}
