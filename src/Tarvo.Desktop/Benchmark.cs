using System.Diagnostics;
using GL = Silk.NET.OpenGL.GL;
using QueryObjectParameterName = Silk.NET.OpenGL.QueryObjectParameterName;
using QueryTarget = Silk.NET.OpenGL.QueryTarget;
using Tarvo.Controllers;
using Tarvo.Foundations;
using Tarvo.Hosts;
using Tarvo.Plans;
using Tarvo.Runtime;

namespace Tarvo.Desktop;

/// <summary>
/// benchmark: exports a plan at a given size, in rounds that alternate the contenders in one process
/// so that they share the machine's load: the module without writing files; the floor, bare
/// full-screen draws of that size that shade as many pixels as the module did (its passes are not all
/// full-size, so the pixels are counted on the GPU rather than the draws); the export with its frames
/// read back, encoded and written by the desktop host into a temporary folder; and, where ffmpeg is
/// on PATH and the plan is two stills with a transition, ffmpeg's nearest filter graph on the same
/// images. Figures are medians over the rounds. Without a plan it runs the bundled cases.
/// </summary>
internal static class Benchmark
{
    /// <summary>The bundled cases, under the program's samples folder: the sample movie and the two stills.</summary>
    public static readonly string[] BundledCases = [Path.Combine("movie", "plan.json"), Path.Combine("stills", "plan.json")];

    private const string FloorShader = """
        @shader Bench/Floor
        @property tex _MainTex
        @pass
        void main() { fragColor = texture(_MainTex, uv) * 0.5 + vec4(uv, 0.0, 0.5); }
        """;

    public static int Run(Options o)
    {
        Console.WriteLine($"machine              {Load()}");
        var plans = o.Plan != null ? [o.Plan] : BundledCases.Select(c => Path.Combine(AppContext.BaseDirectory, "samples", c)).ToArray();
        var ffmpeg = FfmpegGraph.FindOnPath();
        foreach (var plan in plans)
        {
            Console.WriteLine();
            var result = RunCase(o with { Plan = plan }, ffmpeg);
            if (result != 0) return result;
        }
        Console.WriteLine();
        Console.WriteLine($"machine              {Load()}");
        return 0;
    }

    private static int RunCase(Options o, string? ffmpeg)
    {
        using var s = new Session(o with { Out = null }, window: false);
        var plan = Tarvo.Runtime.Json.FromJson<MoviePlanEntity>(s.PlanText) ?? throw new InvalidDataException("not a movie plan");
        var (w, h) = Size(plan, o);
        plan.options!.resolution = new MovieResolutionEntity { width = w, height = h };
        var text = Tarvo.Runtime.Json.ToJson(plan);
        Console.WriteLine($"case                 {s.PlanPath}");

        // Warm-up run: shaders compile, caches fill; it also counts the pixels of one run (the timed runs
        // are not counted: counting costs the renderer time).
        using var pixels = new PixelCounter();
        pixels.Begin();
        var warm = ExportOnce(s, s.Host, text);
        var runPixels = pixels.End();
        if (warm.Error != null) return Fail(s, warm.Error);
        if (warm.Frames == 0) return Fail(s, "the plan gives no frames");
        var texturesAfterWarmUp = Texture.LiveCount;
        var frames = warm.Frames;
        // Enough rounds for a median that one disturbed round does not move.
        var rounds = Math.Max(5, (o.Frames + frames - 1) / frames);
        // The floor shades the module's pixels in whole frames.
        var floorDraws = Math.Max(1L, (long)Math.Round(runPixels / ((double)w * h)));

        FfmpegGraph? graph = null;
        string? noGraph;
        if (ffmpeg == null) noGraph = "ffmpeg is not on PATH";
        else graph = FfmpegGraph.For(ffmpeg, plan, s.Scene.Export.GetRenderPipelines![^1].RenderPipelineEntity,
            s.Host.Resources, w, h, frames, out noGraph);

        // Its warm-up: the files in the page cache, and a graph this ffmpeg cannot run is left out.
        try
        {
            graph?.Run();
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            (graph, noGraph) = (null, e.Message);
        }

        var temp = Directory.CreateTempSubdirectory("tarvo-benchmark-").FullName;
        var module = new List<double>();
        var floor = new List<double>();
        var written = new List<double>();
        var yardstick = new List<double>();
        var (minTextures, maxTextures, draws) = (int.MaxValue, 0, 0L);
        try
        {
            var contenders = new List<(string Name, Func<double> Seconds, List<double> Fps)>
            {
                ("module", () =>
                {
                    var clock = Stopwatch.StartNew();
                    var r = ExportOnce(s, s.Host, text);
                    Graphics.Finish();
                    var seconds = clock.Elapsed.TotalSeconds;
                    if (r.Error != null) throw new BenchmarkFailure(r.Error);
                    draws += r.Draws;
                    minTextures = Math.Min(minTextures, Texture.LiveCount);
                    maxTextures = Math.Max(maxTextures, Texture.LiveCount);
                    return seconds;
                }, module),
                ("floor", () => Floor(w, h, floorDraws), floor),
                ("export with frames", () => WrittenExport(s, text, temp), written),
            };
            if (graph != null) contenders.Add(("ffmpeg", graph.Run, yardstick));

            for (var round = 0; round < rounds; round++)
            {
                // Every other round the other way round, so no contender always follows the same one.
                var order = round % 2 == 0 ? contenders : Enumerable.Reverse(contenders).ToList();
                foreach (var (_, seconds, fps) in order) fps.Add(frames / seconds());
            }
        }
        catch (BenchmarkFailure e)
        {
            return Fail(s, e.Message);
        }
        finally
        {
            Directory.Delete(temp, true);
        }

        var moduleFps = Median(module);
        Console.WriteLine($"size                 {w}x{h}, {frames} frames per run, {rounds} rounds interleaved, medians");
        Console.WriteLine($"module               {Fps(moduleFps)}  ({Text(1000 / moduleFps, "F1")} ms per frame, {Text((double)draws / frames / rounds, "F1")} passes, the pixels of {Text((double)runPixels / frames / w / h, "F1")} full-screen draws)");
        Console.WriteLine($"floor                {Fps(Median(floor))}  ({Text((double)floorDraws / frames, "F1")} bare full-screen draws of {w}x{h} per frame)");
        Console.WriteLine($"ratio module/floor   {Text(Median(Ratios(floor, module)), "F2")}  (time per frame, round by round)");
        Console.WriteLine($"export with frames   {Fps(Median(written))}  (read back, PNG-encoded off the render thread, written; {Text(Median(Ratios(written, module)), "F2")} of the module's fps round by round)");
        if (graph != null)
        {
            Console.WriteLine($"ffmpeg               {Fps(Median(yardstick))}  (whole process, raw RGBA to /dev/null: {graph.Graph})");
            Console.WriteLine($"ratio module/ffmpeg  {Text(Median(Ratios(module, yardstick)), "F2")}  (frames per second, round by round)");
        }
        else Console.WriteLine($"ffmpeg               no comparison: {noGraph}");
        Console.WriteLine($"live textures        {texturesAfterWarmUp} after warm-up, {minTextures}..{maxTextures} after each run");
        return 0;
    }

    private sealed class BenchmarkFailure(string message) : Exception(message);

    /// <summary>One export through a host that writes the frames, as `export` does; seconds until the last file is written.</summary>
    private static double WrittenExport(Session s, string text, string folder)
    {
        using var host = new ProgramHost(s.Host.Resources.Root, folder) { FrameRate = s.Host.FrameRate, Configuration = s.Host.Configuration };
        using var installed = NativeHost.Install(host);
        var clock = Stopwatch.StartNew();
        // The host answers the completion only once every frame is on disk.
        var r = ExportOnce(s, host, text);
        var seconds = clock.Elapsed.TotalSeconds;
        if (r.Error != null)
            throw new BenchmarkFailure(host.WriteFailure is { } failure ? $"{r.Error} ({failure})" : r.Error);
        return seconds;
    }

    private static int Fail(Session s, string error)
    {
        if (s.Error != null) s.PrintError();
        else Console.Error.WriteLine("error: " + error);
        return 1;
    }

    // Keeps the plan's aspect: 1280x720 for a landscape plan, 720x1280 for a portrait one.
    private static (int, int) Size(MoviePlanEntity plan, Options o)
    {
        var r = plan.options?.resolution ?? throw new InvalidDataException("the plan has no resolution");
        var portrait = r.height > r.width;
        var (big, small) = (Math.Max(o.Width, o.Height), Math.Min(o.Width, o.Height));
        return portrait ? (small, big) : (big, small);
    }

    private readonly record struct RunResult(int Frames, long Draws, string? Error);

    private static RunResult ExportOnce(Session s, ProgramHost host, string plan)
    {
        var export = s.Scene.Export;
        var before = host.FramesReturned;
        var draws = Graphics.DrawCount;
        s.Scene.Engine.Invoke(nameof(AIExportPlanController), nameof(AIExportPlanController.ExportStart), plan);
        if (host.FirstError == null && !Session.HasPipelines(export))
        {
            s.Scene.Engine.Invoke(nameof(AIExportPlanController), nameof(AIExportPlanController.ExportStop));
            return new RunResult(0, 0, "the plan gives nothing to render");
        }
        while (export.RenderState != AIPipelineRenderController.RenderType.Idle && host.FirstError == null)
            s.Scene.Engine.RunFrame();
        return new RunResult(host.FramesReturned - before, Graphics.DrawCount - draws, host.FirstError);
    }

    /// <summary>Seconds for <paramref name="draws"/> bare full-screen draws, ping-ponging two targets.</summary>
    private static double Floor(int w, int h, long draws)
    {
        var a = new RenderTexture(w, h);
        var b = new RenderTexture(w, h);
        var m = new Material(Shader.Parse(FloorShader, "benchmark"));
        Graphics.Blit(a, b, m);
        Graphics.Finish();
        var clock = Stopwatch.StartNew();
        for (var i = 0L; i < draws; i++)
        {
            Graphics.Blit(a, b, m);
            (a, b) = (b, a);
        }
        Graphics.Finish();
        var seconds = clock.Elapsed.TotalSeconds;
        m.Destroy();
        a.Destroy();
        b.Destroy();
        return seconds;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        var n = sorted.Count;
        return n == 0 ? double.NaN : n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    // Round by round: a over b.
    private static List<double> Ratios(List<double> a, List<double> b) => a.Zip(b, (x, y) => x / y).ToList();

    // The load the figures were taken under.
    private static string Load()
    {
        var load = File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
        return $"load average {load} (1, 5, 15 min), {Environment.ProcessorCount} cores";
    }

    private static string Fps(double fps) => Text(fps, "F1").PadLeft(6) + " fps";

    private static string Text(double value, string format) => NumberPlus.TuString(value, format);

    /// <summary>The pixels that the draws between Begin and End shade, from a GPU occlusion query.</summary>
    private sealed class PixelCounter : IDisposable
    {
        private readonly GL _gl = GpuDevice.Current.GL;
        private readonly uint _query;

        public PixelCounter() => _query = _gl.GenQuery();

        public void Begin() => _gl.BeginQuery(QueryTarget.SamplesPassed, _query);

        public long End()
        {
            _gl.EndQuery(QueryTarget.SamplesPassed);
            _gl.GetQueryObject(_query, QueryObjectParameterName.Result, out ulong samples);
            return (long)samples;
        }

        public void Dispose() => _gl.DeleteQuery(_query);
    }
}
