using System.Diagnostics;
using GL = Silk.NET.OpenGL.GL;
using QueryObjectParameterName = Silk.NET.OpenGL.QueryObjectParameterName;
using QueryTarget = Silk.NET.OpenGL.QueryTarget;
using Tarvo.Controllers;
using Tarvo.Foundations;
using Tarvo.Plans;
using Tarvo.Runtime;

namespace Tarvo.Desktop;

/// <summary>
/// benchmark: exports the plan at a given size without writing files, and compares the module's
/// time per frame with the floor: bare full-screen draws of that size that shade as many pixels as
/// the module did. The module's passes are not all full-size (sources and scratch textures are
/// smaller), so the pixels are counted on the GPU rather than the draws.
/// </summary>
internal static class Benchmark
{
    private const string FloorShader = """
        @shader Bench/Floor
        @property tex _MainTex
        @pass
        void main() { fragColor = texture(_MainTex, uv) * 0.5 + vec4(uv, 0.0, 0.5); }
        """;

    public static int Run(Options o)
    {
        using var s = new Session(o with { Out = null }, window: false);
        var plan = Tarvo.Runtime.Json.FromJson<MoviePlanEntity>(s.PlanText) ?? throw new InvalidDataException("not a movie plan");
        var (w, h) = Size(plan, o);
        plan.options!.resolution = new MovieResolutionEntity { width = w, height = h };
        var text = Tarvo.Runtime.Json.ToJson(plan);
        var export = s.Scene.Export;

        // Warm-up run: shaders compile, caches fill.
        var warm = ExportOnce(s, export, text);
        if (warm.Error != null) return Fail(s, warm.Error);
        var texturesAfterWarmUp = Texture.LiveCount;

        var frames = 0;
        var draws = 0L;
        var minTextures = int.MaxValue;
        var maxTextures = 0;
        using var pixels = new PixelCounter();
        pixels.Begin();
        var clock = Stopwatch.StartNew();
        while (frames < o.Frames)
        {
            var r = ExportOnce(s, export, text);
            if (r.Error != null) return Fail(s, r.Error);
            if (r.Frames == 0) return Fail(s, "the plan gives no frames");
            frames += r.Frames;
            draws += r.Draws;
            minTextures = Math.Min(minTextures, Texture.LiveCount);
            maxTextures = Math.Max(maxTextures, Texture.LiveCount);
        }
        Graphics.Finish();
        var moduleMs = clock.Elapsed.TotalMilliseconds / frames;
        var modulePixels = pixels.End();
        // The floor shades the module's pixels in whole frames.
        var floorDraws = Math.Max(1L, (long)Math.Round(modulePixels / ((double)w * h)));
        var floorMs = Floor(w, h, floorDraws, pixels) / frames;

        Console.WriteLine($"size                 {w}x{h}");
        Console.WriteLine($"frames               {frames} (after a warm-up run of {warm.Frames})");
        Console.WriteLine($"frames per second    {Text(1000 / moduleMs, "F1")}");
        Console.WriteLine($"time per frame       {Text(moduleMs, "F2")} ms");
        Console.WriteLine($"passes per frame     {Text((double)draws / frames, "F1")}");
        Console.WriteLine($"pixels per frame     {Text(modulePixels / 1e6 / frames, "F2")} M, as many as {Text((double)modulePixels / frames / w / h, "F1")} full-screen draws");
        Console.WriteLine($"floor per frame      {Text(floorMs, "F2")} ms ({Text((double)floorDraws / frames, "F1")} bare full-screen draws of {w}x{h})");
        Console.WriteLine($"ratio module/floor   {Text(moduleMs / floorMs, "F2")}");
        Console.WriteLine($"live textures        {texturesAfterWarmUp} after warm-up, {minTextures}..{maxTextures} after each run");
        return 0;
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

    private static RunResult ExportOnce(Session s, AIExportPlanController export, string plan)
    {
        var before = s.Host.FramesReturned;
        var draws = Graphics.DrawCount;
        s.Scene.Engine.Invoke(nameof(AIExportPlanController), nameof(AIExportPlanController.ExportStart), plan);
        if (s.Error == null && !Session.HasPipelines(export))
        {
            s.Scene.Engine.Invoke(nameof(AIExportPlanController), nameof(AIExportPlanController.ExportStop));
            return new RunResult(0, 0, "the plan gives nothing to render");
        }
        while (export.RenderState != AIPipelineRenderController.RenderType.Idle && s.Error == null)
            s.Scene.Engine.RunFrame();
        return new RunResult(s.Host.FramesReturned - before, Graphics.DrawCount - draws, s.Error);
    }

    /// <summary>
    /// Milliseconds for <paramref name="draws"/> bare full-screen draws, ping-ponging two targets;
    /// counted like the module's run, so both pay the same for the count.
    /// </summary>
    private static double Floor(int w, int h, long draws, PixelCounter pixels)
    {
        var a = new RenderTexture(w, h);
        var b = new RenderTexture(w, h);
        var m = new Material(Shader.Parse(FloorShader, "benchmark"));
        Graphics.Blit(a, b, m);
        Graphics.Finish();
        pixels.Begin();
        var clock = Stopwatch.StartNew();
        for (var i = 0L; i < draws; i++)
        {
            Graphics.Blit(a, b, m);
            (a, b) = (b, a);
        }
        Graphics.Finish();
        var ms = clock.Elapsed.TotalMilliseconds;
        pixels.End();
        m.Destroy();
        a.Destroy();
        b.Destroy();
        return ms;
    }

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
