using SkiaSharp;
using Tarvo.Bridge;
using Tarvo.Runtime;

namespace Tarvo.Hosts;

/// <summary>
/// The host that lets the module run on a desktop: resources come from a folder (see
/// <see cref="ResourceFolder"/>), image sources are decoded with SkiaSharp and clips with ffmpeg
/// (see <see cref="VideoSources"/>) into the requested textures, the configuration and frame rate
/// are fixed values it is given, the preview time comes from a <see cref="PlaybackClock"/>, and every
/// returned frame is written as a numbered PNG by a <see cref="FrameWriter"/> off the render thread.
/// A still is uploaded once into the texture that asks for it and kept there while the texture is
/// untouched (<see cref="UploadedStills"/>). It keeps no record of the messages unless
/// <see cref="HostBase.KeepRecords"/> is set, and only the first few errors and refusals, so a long
/// run does not grow with its frames.
/// Nothing it receives is ever handed to a shell; a clip's path reaches ffmpeg only after the
/// folder's check, as one argument naming a plain local file.
/// </summary>
public class DesktopHost : HostBase
{
    private readonly Dictionary<string, (int Width, int Height)?> _sizes = new(StringComparer.Ordinal);
    // Errors and refusals kept: the first ones tell what went wrong.
    private const int Kept = 32;

    // Decoded stills kept for uploading again: a few, since a still normally goes up once.
    private const int DecodedKept = 4;

    private readonly List<(string Path, int Width, int Height, byte[] Pixels)> _decoded = new();
    private readonly UploadedStills _stills = new();
    // Sources asked for by uri and tag, resolved once per run: the module asks for their sizes and
    // frames again every frame.
    private readonly Dictionary<(string?, string?), (string? Path, string? Reason)> _sources = new();
    private readonly List<PlatformBasicErrorMessageEntity> _errors = new();
    private readonly List<string> _refused = new();
    private FrameWriter? _writer;

    public DesktopHost(string resourceFolder, string? outputFolder = null) : base(keepRecords: false)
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

    /// <summary>Encoding threads of the frame writer; null leaves the choice to it.</summary>
    public int? FrameWriters { get; init; }

    /// <summary>Frames written to <see cref="OutputFolder"/> so far.</summary>
    public int FramesWritten => _writer?.Written ?? 0;

    /// <summary>The file a frame index is written to, or null without an output folder.</summary>
    public string? FramePath(int frameIndex) =>
        OutputFolder is null ? null : Path.Combine(OutputFolder, FrameFiles.Name(frameIndex));

    /// <summary>
    /// The first frame that could not be written, with the reason (disk full, permission denied, ...).
    /// Once there is one, the host answers no further frame and no completion, so the module reports
    /// the run as failed; this is the reason to show beside the module's error.
    /// </summary>
    public FrameWriteFailure? WriteFailure => _writer?.Failure;

    /// <summary>Textures that hold a still the host uploaded.</summary>
    public int StillsHeld => _stills.Count;

    /// <summary>The first errors the module reported (904).</summary>
    public IReadOnlyList<PlatformBasicErrorMessageEntity> Errors => _errors;

    /// <summary>The first resources that were asked for and not served, with the reason.</summary>
    public IReadOnlyList<string> Refused => _refused;

    /// <summary>Runs completed (910); a completion is only counted once all its frames are written.</summary>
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
                if (_errors.Count < Kept) _errors.Add(r);
                return r;
            case PlatformBasicFramesInfosEntity r:
                FramesInfosJson = r.jsonStr;
                PlanClipFrames(r.jsonStr);
                return r;
            case PlatformBasicCompleteEntity r:
                // Nothing is reported done before its frames are on disk; a failed write fails the run.
                FinishWrites();
                Completions++;
                return r;
            case PlatformBasicClearPipelineRenderEntity r:
                _decoded.Clear();
                _stills.Clear();
                _sources.Clear();
                Videos.ReleaseAll();
                return r;
            case PlatformBasicResourceReleaseEntity r:
                if (Resources.Resolve(r.url, r.tag) is { } released)
                {
                    _decoded.RemoveAll(d => d.Path == released);
                    _stills.Forget(released);
                    _sources.Clear();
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
        var path = ResolveSource(r.url, r.tag, out var reason);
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
        var (w, h) = HostTextures.SizeOf(r.texturePtr);
        // Asked again for the still it holds: nothing to look up, nothing to upload.
        if (_stills.Holds(r.texturePtr, r.url, r.tag, w, h)) return true;
        var path = ResolveSource(r.url, r.tag, out var reason);
        if (path is null)
        {
            Refuse(reason!);
            return true;
        }
        if (ImageSize(path) is null) return UploadClipFrame(r, path, w, h);
        var pixels = _decoded.Find(d => d.Path == path && d.Width == w && d.Height == h).Pixels;
        if (pixels is null)
        {
            var topDown = ImageCodec.DecodeResized(File.ReadAllBytes(path), w, h);
            if (topDown is null)
            {
                Refuse("not an image: " + r.url);
                return true;
            }
            HostTextures.FlipRows(topDown, w, h);
            if (_decoded.Count == DecodedKept) _decoded.RemoveAt(0);
            _decoded.Add((path, w, h, pixels = topDown));
        }
        HostTextures.Upload(r.texturePtr, w, h, pixels);
        _stills.Uploaded(r.texturePtr, r.url, r.tag, path, w, h);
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
        // The upload gives the texture a new stamp: it no longer counts as holding a still.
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

    // The frame is read back here, on the GL thread, into a pooled buffer; encoding and the file
    // write happen on the writer's threads. Waits while the writer is full; throws its first failure.
    private void WriteFrame(PlatformBasicReturnVideoDataEntity r)
    {
        if (OutputFolder is null || r.texturePtr == IntPtr.Zero || !HostTextures.Available) return;
        _writer ??= new FrameWriter(OutputFolder, FrameWriters);
        var (w, h) = HostTextures.SizeOf(r.texturePtr);
        var pixels = _writer.Rent(w, h);
        try
        {
            HostTextures.ReadRgba(r.texturePtr, pixels);
        }
        catch
        {
            _writer.Return(pixels);
            throw;
        }
        _writer.Submit(r.frameIndex, pixels, w, h);
    }

    /// <summary>Waits until every frame handed over so far is written; throws the first write failure.</summary>
    public void FinishWrites() => _writer?.Flush();

    /// <summary>Waits until every frame handed over so far is written; the first write failure, or null.</summary>
    public FrameWriteFailure? WaitForWrites()
    {
        try
        {
            FinishWrites();
            return null;
        }
        catch (FrameWriteException e)
        {
            return e.Failure;
        }
    }

    private string? ResolveSource(string? url, string? tag, out string? reason)
    {
        if (!_sources.TryGetValue((url, tag), out var known))
        {
            var path = Resources.Resolve(url, tag, out var why);
            _sources[(url, tag)] = known = (path, why);
        }
        reason = known.Reason;
        return known.Path;
    }

    private (int Width, int Height)? ImageSize(string path)
    {
        if (_sizes.TryGetValue(path, out var known)) return known;
        using var codec = SKCodec.Create(path);
        (int, int)? size = codec is null ? null : (codec.Info.Width, codec.Info.Height);
        _sizes[path] = size;
        return size;
    }

    private void Refuse(string reason)
    {
        if (_refused.Count < Kept) _refused.Add(reason);
        Log.Warning("desktop host: " + reason);
    }

    protected override void Dispose(bool disposing)
    {
        // What was handed over is still written; no decoder outlives the host.
        if (disposing)
        {
            _writer?.Dispose();
            Videos.Dispose();
        }
        base.Dispose(disposing);
    }
}
