using System.Text;
using Tarvo.Bridge;
using Tarvo.Runtime;

namespace Tarvo.Hosts;

/// <summary>
/// A host for tests: records every request in order (see <see cref="HostBase"/>; records are on) and answers from a
/// script. Per message code, one-shot answers (<see cref="Once{T}"/>) are used first, in order, then
/// the standing answer (<see cref="On{T}"/>), then the defaults below; anything else is answered with
/// the request unchanged.
/// Defaults: 901 the <see cref="HostBase.Configuration"/>; 902 <see cref="HostBase.FrameRate"/>; 905 the resources
/// added; 907 and 1000 the sources added; 912 <see cref="HostBase.Rendered"/>; 957 <see cref="RenderTime"/>.
/// </summary>
public class ScriptedHost : HostBase
{
    private readonly Dictionary<PlatformStructType, Queue<Func<object, object?>>> _once = new();
    private readonly Dictionary<PlatformStructType, Func<object, object?>> _standing = new();
    private readonly Dictionary<(string url, string tag), Resource> _resources = new();
    private readonly Dictionary<(string url, string tag), ScriptedSource> _sources = new();
    private readonly List<FilledTexture> _filled = new();
    private readonly List<ReturnedFrame> _frames = new();

    public ScriptedHost() : base(keepRecords: true) { }

    /// <summary>The answer to 957, seconds; -1 makes the module skip the step.</summary>
    public float RenderTime { get; set; }

    protected override float PlaybackTime => RenderTime;

    /// <summary>Fill the textures of 908 and 1001 with <see cref="SourceColour"/>.</summary>
    public bool FillTextures { get; set; } = true;

    /// <summary>Read back the frames of 909 into <see cref="ReturnedFrames"/>.</summary>
    public bool ReadBackFrames { get; set; } = true;

    /// <summary>The textures filled for 908 and 1001, in order.</summary>
    public IReadOnlyList<FilledTexture> FilledTextures => _filled;

    /// <summary>The frames received with 909, read back, in order.</summary>
    public IReadOnlyList<ReturnedFrame> ReturnedFrames => _frames;

    public override void ClearRecords()
    {
        base.ClearRecords();
        _filled.Clear();
        _frames.Clear();
    }

    /// <summary>Answers every request of <paramref name="code"/> with <paramref name="answer"/> (null: no answer).</summary>
    public ScriptedHost On<T>(PlatformStructType code, Func<T, T?> answer) where T : struct
    {
        _standing[code] = Wrap(code, answer);
        return this;
    }

    /// <summary>Answers the next request of <paramref name="code"/> with <paramref name="answer"/>; queued after earlier ones.</summary>
    public ScriptedHost Once<T>(PlatformStructType code, Func<T, T?> answer) where T : struct
    {
        if (!_once.TryGetValue(code, out var queue)) _once[code] = queue = new Queue<Func<object, object?>>();
        queue.Enqueue(Wrap(code, answer));
        return this;
    }

    /// <summary>Gives no answer to <paramref name="code"/> (the module's exchange fails).</summary>
    public ScriptedHost NoAnswer(PlatformStructType code)
    {
        _standing[code] = _ => null;
        return this;
    }

    /// <summary>A resource answered to 905 with its UTF-8 bytes.</summary>
    public ScriptedHost AddResourceText(string url, string? tag, string text) =>
        AddResourceBytes(url, tag, Encoding.UTF8.GetBytes(text));

    /// <summary>A resource answered to 905 with these bytes.</summary>
    public ScriptedHost AddResourceBytes(string url, string? tag, byte[] bytes)
    {
        _resources[(url, tag ?? "")] = new Resource(bytes, null);
        return this;
    }

    /// <summary>A resource answered to 905 with a file path.</summary>
    public ScriptedHost AddResourceFile(string url, string? tag, string filePath)
    {
        _resources[(url, tag ?? "")] = new Resource(null, filePath);
        return this;
    }

    /// <summary>A source answered to 907 and 1000 with its size, and whose 908 and 1001 answers carry <paramref name="preinput"/>.</summary>
    public ScriptedHost AddSource(string url, string? tag, int width, int height, float totalTime = 0f, int rotation = 0,
        PlatformBasicPreinputEntity preinput = default)
    {
        _sources[(url, tag ?? "")] = new ScriptedSource(width, height, totalTime, rotation, preinput);
        return this;
    }

    protected override object? Answer(object request)
    {
        var code = CodeOf(request);
        if (_once.TryGetValue(code, out var queue) && queue.Count > 0) return queue.Dequeue()(request);
        if (_standing.TryGetValue(code, out var standing)) return standing(request);
        return DefaultAnswer(request);
    }

    /// <summary>The answer when the script has none for a request.</summary>
    protected virtual object? DefaultAnswer(object request)
    {
        if (AnswerFromSettings(request) is { } settled) return settled;
        switch (request)
        {
            case PlatformBasicResourcePathEntity r:
                if (!_resources.TryGetValue((r.url ?? "", r.tag ?? ""), out var res)) return r;
                return res.Bytes is { } bytes
                    ? r with { data = HostBytes(bytes), dataLength = bytes.Length }
                    : r with { filePath = res.FilePath };
            case PlatformBasicTextureSizeEntity r:
                if (!_sources.TryGetValue((r.url ?? "", r.tag ?? ""), out var size)) return r;
                return r with { width = size.Width, height = size.Height, totalTime = size.TotalTime, isReady = 1, rotation = size.Rotation };
            case PlatformBasicTextureDataEntity r:
                return AnswerTextureData(r);
            case PlatformBasicReturnVideoDataEntity r:
                return AnswerReturnVideoData(r);
            default:
                return request;
        }
    }

    /// <summary>
    /// 908 and 1001: fills the texture with <see cref="SourceColour"/> of the request (when
    /// <see cref="FillTextures"/> is on and a GPU device exists) and answers the request with the
    /// source's pre-input flags.
    /// </summary>
    protected virtual PlatformBasicTextureDataEntity AnswerTextureData(PlatformBasicTextureDataEntity r)
    {
        if (FillTextures && r.texturePtr != IntPtr.Zero && HostTextures.Available)
        {
            var colour = SourceColour(r.url, r.tag, r.frameTime, r.type == PlatformStructType.ParameterPortraitMattingTextureData);
            HostTextures.Fill(r.texturePtr, colour);
            _filled.Add(new FilledTexture(r, colour));
        }
        return _sources.TryGetValue((r.url ?? "", r.tag ?? ""), out var s) ? r with { preinputEntity = s.Preinput } : r;
    }

    /// <summary>909: reads the frame back (when <see cref="ReadBackFrames"/> is on) and answers the request unchanged.</summary>
    protected virtual PlatformBasicReturnVideoDataEntity AnswerReturnVideoData(PlatformBasicReturnVideoDataEntity r)
    {
        if (ReadBackFrames && r.texturePtr != IntPtr.Zero && HostTextures.Available)
        {
            var pixels = HostTextures.Read(r.texturePtr, out var w, out var h);
            _frames.Add(new ReturnedFrame(r, w, h, pixels));
        }
        return r;
    }

    /// <summary>
    /// The colour a requested texture is filled with: red from a hash of uri and tag, green and the low
    /// 7 bits of blue the frame time in hundredths of a second, the top bit of blue set for portrait
    /// matting; opaque.
    /// </summary>
    public static Color32 SourceColour(string? url, string? tag, float frameTime, bool portraitMatting = false)
    {
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes((url ?? "") + "\u00A9" + (tag ?? "")))
            hash = (hash ^ b) * 16777619u;
        var centiseconds = (int)MathF.Round(frameTime * 100f) & 0x7FFF;
        return new Color32((byte)(16 + hash % 224), (byte)(centiseconds & 0xFF),
            (byte)((centiseconds >> 8) | (portraitMatting ? 0x80 : 0)), 255);
    }

    /// <summary>The frame time that <see cref="SourceColour"/> put into a colour.</summary>
    public static float FrameTimeOf(Color32 colour) => ((colour.b & 0x7F) << 8 | colour.g) / 100f;

    private static Func<object, object?> Wrap<T>(PlatformStructType code, Func<T, T?> answer) where T : struct
    {
        var expected = PlatformRecords.RecordTypeOf(code);
        if (expected != typeof(T))
            throw new ArgumentException($"message {code} travels as {expected?.Name ?? "nothing"}, not {typeof(T).Name}");
        return request => answer((T)request) is { } a ? a : null;
    }

    private sealed record Resource(byte[]? Bytes, string? FilePath);

    private sealed record ScriptedSource(int Width, int Height, float TotalTime, int Rotation, PlatformBasicPreinputEntity Preinput);
}

/// <summary>A texture that the scripted host filled for a 908 or 1001 request.</summary>
public sealed record FilledTexture(PlatformBasicTextureDataEntity Request, Color32 Colour);

/// <summary>A 909 frame as the host read it back: row 0 at the bottom.</summary>
public sealed record ReturnedFrame(PlatformBasicReturnVideoDataEntity Request, int Width, int Height, Color32[] Pixels)
{
    public Color32 Pixel(int x, int y) => Pixels[y * Width + x];
}
