using System.Globalization;
using SkiaSharp;
using Tarvo.Bridge;
using Tarvo.Runtime;

namespace Tarvo.Hosts;

/// <summary>
/// The host that lets the module run on a desktop: resources come from a folder (see
/// <see cref="ResourceFolder"/>), image sources are decoded with SkiaSharp and clips with ffmpeg
/// (see <see cref="VideoSources"/>) into the requested textures, the configuration and frame rate are fixed values it is given, the preview time comes
/// from a <see cref="PlaybackClock"/>, and every returned frame is written as a numbered PNG.
/// Nothing it receives is ever handed to a shell; a clip's path reaches ffmpeg only after the
/// folder's check, as one argument naming a plain local file.
/// </summary>
public class DesktopHost : HostBase
{
    private readonly Dictionary<string, (int Width, int Height)?> _sizes = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Path, int Width, int Height), byte[]> _decoded = new();
    private readonly List<string> _writtenFrames = new();
    private readonly List<PlatformBasicErrorMessageEntity> _errors = new();
    private readonly List<string> _refused = new();

    public DesktopHost(string resourceFolder, string? outputFolder = null)
    {
        Resources = new ResourceFolder(resourceFolder);
        OutputFolder = outputFolder is null ? null : Path.GetFullPath(outputFolder);
        Configuration = new() { logLevel = 1 };
    }

    public ResourceFolder Resources { get; }

    /// <summary>The clips served and their decoders.</summary>
    public VideoSources Videos { get; init; } = new();

    /// <summary>Where returned frames are written ("000001.png", ...); null writes none.</summary>
    public string? OutputFolder { get; }

    /// <summary>Answer 905 with the file's bytes instead of its path.</summary>
    public bool AnswerResourcesAsBytes { get; set; }

    /// <summary>The preview's playback time (957).</summary>
    public PlaybackClock Clock { get; set; } = new();

    protected override float PlaybackTime => Clock.Time;

    /// <summary>Paths of the frames written, in order.</summary>
    public IReadOnlyList<string> WrittenFrames => _writtenFrames;

    /// <summary>Errors the module reported (904).</summary>
    public IReadOnlyList<PlatformBasicErrorMessageEntity> Errors => _errors;

    /// <summary>Resources that were asked for and not served, with the reason.</summary>
    public IReadOnlyList<string> Refused => _refused;

    /// <summary>Runs completed (910).</summary>
    public int Completions { get; private set; }

    /// <summary>The last frames-info document (906).</summary>
    public string? FramesInfosJson { get; private set; }

    protected override object? Answer(object request)
    {
        if (AnswerFromSettings(request) is { } settled) return settled;
        switch (request)
        {
            case PlatformBasicResourcePathEntity r:
                return AnswerResource(r);
            case PlatformBasicTextureSizeEntity r:
                return AnswerSize(r);
            case PlatformBasicTextureDataEntity r:
                // A clip that cannot give the frame gets no answer, which fails the module's step.
                if (r.type == PlatformStructType.BasicTextureData && !UploadSource(r)) return null;
                return r;
            case PlatformBasicReturnVideoDataEntity r:
                WriteFrame(r);
                return r;
            case PlatformBasicErrorMessageEntity r:
                _errors.Add(r);
                return r;
            case PlatformBasicFramesInfosEntity r:
                FramesInfosJson = r.jsonStr;
                PlanClipFrames(r.jsonStr);
                return r;
            case PlatformBasicCompleteEntity r:
                Completions++;
                return r;
            case PlatformBasicClearPipelineRenderEntity r:
                _decoded.Clear();
                Videos.ReleaseAll();
                return r;
            case PlatformBasicResourceReleaseEntity r:
                if (Resources.Resolve(r.url, r.tag) is { } released)
                {
                    foreach (var key in _decoded.Keys.Where(k => k.Path == released).ToList()) _decoded.Remove(key);
                    Videos.Release(released);
                }
                return r;
            default:
                return request;
        }
    }

    private PlatformBasicResourcePathEntity AnswerResource(PlatformBasicResourcePathEntity r)
    {
        var path = Resources.Resolve(r.url, r.tag, out var reason);
        if (path is null)
        {
            Refuse(reason!);
            return r;
        }
        if (!AnswerResourcesAsBytes) return r with { filePath = path };
        var bytes = File.ReadAllBytes(path);
        return r with { data = HostBytes(bytes), dataLength = bytes.Length };
    }

    private PlatformBasicTextureSizeEntity AnswerSize(PlatformBasicTextureSizeEntity r)
    {
        if (r.type == PlatformStructType.ParameterPortraitMattingTextureSize)
        {
            Refuse("no portrait matting on the desktop: " + r.url);
            return r;
        }
        var path = Resources.Resolve(r.url, r.tag, out var reason);
        if (path is null)
        {
            Refuse(reason!);
            return r;
        }
        if (ImageSize(path) is not { } size)
        {
            if (Videos.Clip(path, out var why) is not { } clip)
            {
                Refuse($"neither an image nor a clip: {r.url} ({why})");
                return r;
            }
            // Frames are delivered upright, so the rotation is already in the size.
            return r with { width = clip.Width, height = clip.Height, totalTime = clip.Duration, isReady = 1, rotation = 0 };
        }
        return r with { width = size.Width, height = size.Height, totalTime = 0f, isReady = 1, rotation = 0 };
    }

    private bool UploadSource(PlatformBasicTextureDataEntity r)
    {
        if (r.texturePtr == IntPtr.Zero || !HostTextures.Available) return true;
        var path = Resources.Resolve(r.url, r.tag, out var reason);
        if (path is null)
        {
            Refuse(reason!);
            return true;
        }
        var (w, h) = HostTextures.SizeOf(r.texturePtr);
        if (ImageSize(path) is null) return UploadClipFrame(r, path, w, h);
        if (!_decoded.TryGetValue((path, w, h), out var pixels))
        {
            var topDown = ImageCodec.DecodeResized(File.ReadAllBytes(path), w, h);
            if (topDown is null)
            {
                Refuse("not an image: " + r.url);
                return true;
            }
            _decoded[(path, w, h)] = pixels = FlipRows(topDown, w, h);
        }
        HostTextures.Upload(r.texturePtr, w, h, pixels);
        return true;
    }

    private bool UploadClipFrame(PlatformBasicTextureDataEntity r, string path, int w, int h)
    {
        var frame = Videos.Frame(path, w, h, r.frameTime, r.currentFrameIndex, out var reason);
        if (frame is null)
        {
            Refuse($"clip {r.url}: {reason}");
            return false;
        }
        HostTextures.Upload(r.texturePtr, w, h, frame);
        return true;
    }

    /// <summary>Hands the frames that the analysis pass listed for each clip to the decoders.</summary>
    private void PlanClipFrames(string? json)
    {
        if (string.IsNullOrEmpty(json) || Json.FromJson<KeyframeMoviePlans>(json) is not { } plans) return;
        var frames = new List<(string, IEnumerable<(int, float)>)>();
        foreach (var pipeline in plans.moviePlans ?? [])
            foreach (var info in pipeline?.infos ?? [])
                if (Resources.Resolve(info.url, info.tag) is { } path && ImageSize(path) is null)
                    frames.Add((path, (info.frames ?? []).Select(f => (f.index, f.frameTime)).ToList()));
        Videos.Plan(frames);
    }

    private void WriteFrame(PlatformBasicReturnVideoDataEntity r)
    {
        if (OutputFolder is null || r.texturePtr == IntPtr.Zero || !HostTextures.Available) return;
        var pixels = HostTextures.ReadRgba(r.texturePtr, out var w, out var h);
        Directory.CreateDirectory(OutputFolder);
        var file = Path.Combine(OutputFolder, r.frameIndex.ToString("D6", CultureInfo.InvariantCulture) + ".png");
        File.WriteAllBytes(file, ImageCodec.EncodePng(w, h, FlipRows(pixels, w, h)));
        _writtenFrames.Add(file);
    }

    private (int Width, int Height)? ImageSize(string path)
    {
        if (_sizes.TryGetValue(path, out var known)) return known;
        using var codec = SKCodec.Create(path);
        (int, int)? size = codec is null ? null : (codec.Info.Width, codec.Info.Height);
        _sizes[path] = size;
        return size;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) Videos.Dispose();
        base.Dispose(disposing);
    }

    private void Refuse(string reason)
    {
        _refused.Add(reason);
        Log.Warning("desktop host: " + reason);
    }

    // In place: both callers own a fresh buffer.
    private static byte[] FlipRows(byte[] rgba, int w, int h)
    {
        var row = w * 4;
        var temp = new byte[row];
        for (int top = 0, bottom = h - 1; top < bottom; top++, bottom--)
        {
            var a = rgba.AsSpan(top * row, row);
            var b = rgba.AsSpan(bottom * row, row);
            a.CopyTo(temp);
            b.CopyTo(a);
            temp.CopyTo(b);
        }
        return rgba;
    }
}
