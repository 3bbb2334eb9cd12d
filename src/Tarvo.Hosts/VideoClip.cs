using System.Globalization;
using System.Text.Json;

namespace Tarvo.Hosts;

/// <summary>Where the ffmpeg tools are and how long a decoder may stay silent.</summary>
public sealed record VideoToolOptions
{
    public string Ffmpeg { get; init; } = "ffmpeg";
    public string Ffprobe { get; init; } = "ffprobe";

    /// <summary>How long a probe may take, and how long a decoder may go without giving a frame.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The containers a clip may be in. Playlists, concat scripts and image-sequence patterns name
    /// other files or places, so they are not among them.
    /// </summary>
    public const string Formats = "mov,matroska,avi,mpegts,mpeg,flv,ogg,asf";

    /// <summary>The arguments that make a tool read one local file as a plain file, nothing else.</summary>
    internal static IEnumerable<string> PlainFileInput(string path, IEnumerable<string>? before = null)
    {
        yield return "-protocol_whitelist";
        yield return "file";
        yield return "-format_whitelist";
        yield return Formats;
        if (before != null)
            foreach (var a in before) yield return a;
        yield return "-i";
        // An absolute path behind the file protocol: no name can pick another protocol or pass for an option.
        yield return "file:" + path;
    }
}

/// <summary>
/// A video file as the host sees it: its display size (rotation applied, pixels made square), its
/// length and the rate its frames are read at. Frames are addressed by slot: slot n is the frame
/// shown at n / rate seconds.
/// </summary>
public sealed record VideoClip(string Path, int Width, int Height, float Duration, int RateNumerator, int RateDenominator)
{
    // A time this close below a slot's start (in slots) counts as that slot. The module's keyframe
    // ramps take the curve sample below the time and run up to a tenth of an output frame early, so a
    // clip played at its own rate would otherwise show, for most frames, the frame before.
    private const double SlotTolerance = 0.25;

    public double Rate => (double)RateNumerator / RateDenominator;

    /// <summary>The number of slots: frames from 0 up to the clip's length.</summary>
    public int SlotCount => Math.Max(1, (int)Math.Ceiling(Duration * Rate - SlotTolerance));

    /// <summary>The slot shown at <paramref name="time"/> seconds, within the clip.</summary>
    public int SlotOf(float time)
    {
        if (!float.IsFinite(time) || time <= 0) return 0;
        var slot = Math.Floor(time * Rate + SlotTolerance);
        return (int)Math.Min(SlotCount - 1, slot);
    }

    /// <summary>The start of a slot in seconds.</summary>
    public double TimeOf(double slot) => slot * RateDenominator / RateNumerator;

    /// <summary>Reads the clip's first video stream with ffprobe; null with the reason when it is not a clip.</summary>
    public static VideoClip? Probe(string path, VideoToolOptions options, out string? reason)
    {
        reason = null;
        var arguments = new List<string> { "-v", "error", "-hide_banner" };
        arguments.AddRange(VideoToolOptions.PlainFileInput(path));
        arguments.AddRange([
            "-select_streams", "v:0",
            "-show_entries",
            "stream=width,height,sample_aspect_ratio,r_frame_rate,avg_frame_rate,duration:stream_side_data=rotation:stream_tags=rotate:format=duration",
            "-of", "json",
        ]);
        string text;
        try
        {
            using var tool = VideoTool.Start(options.Ffprobe, arguments);
            using var output = new MemoryStream();
            var copy = tool.Output.CopyToAsync(output);
            if (!copy.Wait(options.Timeout) || !tool.WaitForExit(options.Timeout))
            {
                reason = $"ffprobe gave no answer in {options.Timeout.TotalSeconds:0} s";
                return null;
            }
            if (tool.ExitCode != 0)
            {
                reason = "ffprobe: " + (tool.ErrorTail is { Length: > 0 } e ? e : "exit code " + tool.ExitCode);
                return null;
            }
            text = System.Text.Encoding.UTF8.GetString(output.ToArray());
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            reason = $"cannot run {options.Ffprobe} ({e.Message}); the ffmpeg package provides it";
            return null;
        }
        return Parse(path, text, out reason);
    }

    internal static VideoClip? Parse(string path, string json, out string? reason)
    {
        reason = null;
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (!root.TryGetProperty("streams", out var streams) || streams.GetArrayLength() == 0)
        {
            reason = "no video stream";
            return null;
        }
        var s = streams[0];
        var width = Int(s, "width");
        var height = Int(s, "height");
        if (width <= 0 || height <= 0)
        {
            reason = $"video stream without a size ({width}x{height})";
            return null;
        }
        var duration = Number(s, "duration");
        if (!(duration > 0) && root.TryGetProperty("format", out var format)) duration = Number(format, "duration");
        if (!(duration > 0))
        {
            reason = "video stream without a length";
            return null;
        }
        if (Ratio(s, "r_frame_rate") is not { } rate || rate.N > 120 * rate.D)
        {
            if (Ratio(s, "avg_frame_rate") is not { } average)
            {
                reason = "video stream without a frame rate";
                return null;
            }
            rate = average;
        }

        // Non-square pixels are shown wider or narrower.
        if (Ratio(s, "sample_aspect_ratio") is { } sar && sar.N != sar.D)
            width = Math.Max(1, (int)Math.Round((double)width * sar.N / sar.D));
        var rotation = 0;
        if (s.TryGetProperty("side_data_list", out var sideData))
            foreach (var item in sideData.EnumerateArray())
                if (item.TryGetProperty("rotation", out var r) && r.TryGetInt32(out var degrees)) rotation = degrees;
        if (rotation == 0 && s.TryGetProperty("tags", out var tags) && tags.TryGetProperty("rotate", out var tag)
            && int.TryParse(tag.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var tagged))
            rotation = tagged;
        if (((rotation % 360) + 360) % 180 == 90) (width, height) = (height, width);

        return new VideoClip(path, width, height, (float)duration, rate.N, rate.D);
    }

    private static int Int(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : 0;

    private static double Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
        && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : 0;

    private static (int N, int D)? Ratio(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return null;
        var parts = v.GetString()!.Split(':', '/');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var d)
            || n <= 0 || d <= 0) return null;
        return (n, d);
    }
}
