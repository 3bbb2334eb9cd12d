using System.Diagnostics;
using System.Globalization;
using Tarvo.Engine;
using Tarvo.Hosts;
using Tarvo.Plans;

namespace Tarvo.Desktop;

/// <summary>
/// The benchmark's yardstick: ffmpeg's nearest filter graph to a plan of two stills with a transition
/// between them (blur, colour adjustment, cross fade, vignette), run on the same two images at the
/// same size, frame rate and length, its raw RGBA frames thrown away. ffmpeg is started with an
/// argument list, never through a shell; what comes from the plan reaches it only as numbers and as
/// the absolute paths of files that the resource folder resolved.
/// </summary>
internal sealed class FfmpegGraph
{
    private readonly string _exe;

    private FfmpegGraph(string exe, string graph, List<string> arguments)
    {
        _exe = exe;
        Graph = graph;
        Arguments = arguments;
    }

    /// <summary>The filter graph, for the printout.</summary>
    public string Graph { get; }

    public IReadOnlyList<string> Arguments { get; }

    /// <summary>The ffmpeg executable on PATH, or null.</summary>
    public static string? FindOnPath()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, OperatingSystem.IsWindows() ? "ffmpeg.exe" : "ffmpeg");
            if (File.Exists(candidate)) return Path.GetFullPath(candidate);
        }
        return null;
    }

    /// <summary>
    /// The graph for <paramref name="plan"/> as the module translated it (<paramref name="document"/>),
    /// or null with the reason when the plan is not two stills with a transition.
    /// </summary>
    public static FfmpegGraph? For(string exe, MoviePlanEntity plan, RenderPipelineEntity document, ResourceFolder folder,
        int width, int height, int frames, out string? reason)
    {
        reason = null;
        var stills = new List<string>();
        foreach (var paragraph in plan.paragraphs ?? [])
        {
            if (paragraph.resources is not [{ jsonClass: MovieResourceEntity.PHOTORESOURCE } photo]) break;
            if (folder.Resolve(photo.uri, photo.resourceTag) is not { } path) break;
            stills.Add(path);
        }
        var tracks = document.trackEntities ?? [];
        var transition = tracks.SelectMany(t => t.transitionEntities ?? []).FirstOrDefault();
        var fps = document.fps;
        if (stills.Count != 2 || plan.paragraphs!.Count != 2 || transition is null || fps <= 0)
        {
            reason = "the plan is not two stills with a transition between them";
            return null;
        }

        var total = frames / fps;
        var offset = Math.Clamp(transition.startTime, 0f, total);
        var duration = Math.Clamp(transition.endTime - transition.startTime, 1f / fps, total - offset);
        var effects = tracks.SelectMany(t => t.sequenceEntities ?? []).SelectMany(s => s.presetEntities ?? [])
            .SelectMany(p => p.effectEntities ?? []).ToList();
        // The blur's radius covers about three standard deviations.
        var sigma = Number(effects, "25", "_Radius") is { } radius ? Math.Clamp(radius / 3f, 0.1f, 100f) : 2f;
        var eq = "eq";
        if (Number(effects, "2", "_Brightness") is { } b && Number(effects, "2", "_Contrast") is { } c && Number(effects, "2", "_Saturation") is { } s)
            eq = $"eq=brightness={N(Math.Clamp(b, -1f, 1f))}:contrast={N(Math.Clamp(c, -1000f, 1000f))}:saturation={N(Math.Clamp(s, 0f, 3f))}";
        var still = $"scale={width}:{height},gblur=sigma={N(sigma)},{eq}";
        var graph = $"[0:v]{still}[a];[1:v]{still}[b];[a][b]xfade=transition=fade:duration={N(duration)}:offset={N(offset)},vignette,format=rgba[out]";

        var arguments = new List<string> { "-hide_banner", "-nostdin", "-v", "error" };
        // The first still lasts into the end of the fade, the second from its start to the end.
        foreach (var (path, length) in new[] { (stills[0], offset + duration), (stills[1], total - offset) })
            arguments.AddRange(["-f", "image2", "-pattern_type", "none", "-loop", "1", "-framerate", N(fps), "-t", N(length), "-i", path]);
        arguments.AddRange(["-filter_complex", graph, "-map", "[out]", "-frames:v", frames.ToString(CultureInfo.InvariantCulture),
            "-f", "rawvideo", "-pix_fmt", "rgba", "-y", "/dev/null"]);
        return new FfmpegGraph(exe, graph, arguments);
    }

    /// <summary>Runs the graph once; the seconds it took, whole process. Throws with ffmpeg's own words when it fails.</summary>
    public double Run()
    {
        var clock = Stopwatch.StartNew();
        using var tool = VideoTool.Start(_exe, Arguments);
        tool.Output.CopyTo(Stream.Null);
        tool.WaitForExit(Timeout.InfiniteTimeSpan);
        var seconds = clock.Elapsed.TotalSeconds;
        if (tool.ExitCode is not 0)
            throw new InvalidOperationException($"ffmpeg exited with {tool.ExitCode}: {tool.ErrorTail}");
        return seconds;
    }

    private static float? Number(List<EffectEntity> effects, string id, string key)
    {
        var value = effects.Where(e => e.effectName == id).SelectMany(e => e.effectParamsEntities ?? [])
            .FirstOrDefault(p => p.paramKey == key)?.paramValue;
        return float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : null;
    }

    private static string N(float value) => value.ToString("0.####", CultureInfo.InvariantCulture);
}
