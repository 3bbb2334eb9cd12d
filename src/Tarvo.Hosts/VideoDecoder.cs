using System.Collections.Concurrent;
using System.Globalization;

namespace Tarvo.Hosts;

/// <summary>
/// One ffmpeg process reading a clip forward from one slot: every slot's frame at one size, as RGBA
/// rows from the bottom up (the way the host uploads textures), through a pipe. A reader thread keeps
/// a few frames ahead, so decoding runs while the module renders. Frames are taken in slot order;
/// a slot behind the reader needs a new decoder.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    // Frames read ahead of the one taken last.
    private const int ReadAhead = 3;

    private readonly VideoClip _clip;
    private readonly VideoToolOptions _options;
    private readonly VideoTool _tool;
    private readonly BlockingCollection<(int Slot, byte[] Pixels)> _frames = new(ReadAhead);
    private readonly ConcurrentBag<byte[]> _spare = new();
    private readonly Func<int, bool>? _wanted;
    private readonly Thread _reader;
    private readonly CancellationTokenSource _stop = new();
    private volatile int _endSlot = -1;
    private volatile string? _readError;
    private (int Slot, byte[] Pixels)? _ahead;
    private bool _disposed;

    public VideoDecoder(VideoClip clip, int width, int height, int firstSlot, VideoToolOptions options, Func<int, bool>? wanted = null)
    {
        _clip = clip;
        _options = options;
        Width = width;
        Height = height;
        FirstSlot = NextSlot = firstSlot;
        _wanted = wanted;
        _tool = VideoTool.Start(options.Ffmpeg, Arguments(clip, width, height, firstSlot));
        _reader = new Thread(Read) { IsBackground = true, Name = "video " + System.IO.Path.GetFileName(clip.Path) };
        _reader.Start();
    }

    public int Width { get; }
    public int Height { get; }
    public int FirstSlot { get; }

    /// <summary>The slot of the frame taken last, -1 before the first.</summary>
    public int LastSlot { get; private set; } = -1;

    /// <summary>The frame taken last (owned by the decoder).</summary>
    public byte[]? LastFrame { get; private set; }

    /// <summary>The first slot that can still be taken.</summary>
    public int NextSlot { get; private set; }

    /// <summary>Used when choosing which decoder to drop.</summary>
    public long LastUse { get; set; }

    internal int ProcessId => _tool.Id;

    /// <summary>
    /// Whether ffmpeg was stopped by a signal that did not come from here (Ctrl-C in a terminal reaches
    /// it too, while the program may still finish its frame): a new decoder can go on.
    /// </summary>
    public bool Interrupted { get; private set; }

    private int FrameBytes => Width * Height * 4;

    /// <summary>
    /// The arguments of the decoding run. Frames are put on a grid of the clip's rate with the frame
    /// shown at each grid time (a frame counts from its own time on), then the grid is cut at the
    /// first slot: the seek lands on a key frame at or before it and everything from there is decoded.
    /// </summary>
    internal static List<string> Arguments(VideoClip clip, int width, int height, int firstSlot)
    {
        static string I(long v) => v.ToString(CultureInfo.InvariantCulture);
        // The seek lands on the key frame at or before the slot (its time rounded up, so the slot's own
        // frame is never cut); the grid starts exactly on the slot, written as a fraction.
        var seek = (Math.Ceiling(clip.TimeOf(firstSlot) * 1e6) / 1e6).ToString("0.######", CultureInfo.InvariantCulture);
        var start = I((long)firstSlot * clip.RateDenominator) + "/" + I(clip.RateNumerator);
        var rate = I(clip.RateNumerator) + "/" + I(clip.RateDenominator);
        var filters = $"fps=fps={rate}:round=up:start_time={start},trim=start_pts={I(firstSlot)},scale={I(width)}:{I(height)}:flags=bilinear,vflip";
        var arguments = new List<string> { "-nostdin", "-hide_banner", "-v", "error" };
        arguments.AddRange(VideoToolOptions.PlainFileInput(clip.Path, ["-copyts", "-start_at_zero", "-noaccurate_seek", "-ss", seek]));
        arguments.AddRange([
            "-map", "0:v:0", "-an", "-sn", "-dn",
            "-vf", filters,
            "-fps_mode", "passthrough",
            "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1",
        ]);
        return arguments;
    }

    private void Read()
    {
        var slot = FirstSlot;
        var discard = (byte[]?)null;
        try
        {
            var output = _tool.Output;
            while (true)
            {
                var wanted = _wanted == null || _wanted(slot);
                var buffer = wanted ? (_spare.TryTake(out var b) ? b : new byte[FrameBytes]) : discard ??= new byte[FrameBytes];
                var got = Fill(output, buffer);
                if (got < buffer.Length)
                {
                    if (got > 0) _readError = $"the frame at {_clip.TimeOf(slot):0.###} s was cut short";
                    break;
                }
                if (wanted) _frames.Add((slot, buffer), _stop.Token);
                slot++;
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or OperationCanceledException)
        {
            _readError ??= e.Message;
        }
        finally
        {
            _endSlot = slot;
            _frames.CompleteAdding();
        }
    }

    private static int Fill(Stream s, byte[] buffer)
    {
        var total = 0;
        while (total < buffer.Length)
        {
            var n = s.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        return total;
    }

    /// <summary>
    /// The frame of <paramref name="slot"/>, reading forward to it. False with a reason when the slot
    /// is behind the decoder or was skipped (<paramref name="behind"/> set: another decoder can serve
    /// it), when the clip ends before it, or when ffmpeg fails or stays silent (the decoder is then
    /// finished).
    /// </summary>
    public bool TryTake(int slot, out byte[]? frame, out bool behind, out string? reason)
    {
        frame = null;
        reason = null;
        behind = false;
        if (slot == LastSlot && LastFrame != null)
        {
            frame = LastFrame;
            return true;
        }
        if (slot < NextSlot)
        {
            behind = true;
            reason = "behind the decoder";
            return false;
        }
        while (true)
        {
            if (_ahead is { } next)
            {
                if (next.Slot > slot)
                {
                    behind = true;
                    reason = "skipped by the decoder";
                    return false;
                }
                _ahead = null;
                Keep(next);
                if (next.Slot == slot)
                {
                    frame = LastFrame;
                    return true;
                }
                continue;
            }
            if (_frames.TryTake(out var item, _options.Timeout))
            {
                _ahead = item;
                continue;
            }
            if (!_frames.IsCompleted)
            {
                reason = $"ffmpeg gave no frame in {_options.Timeout.TotalSeconds:0} s";
                _tool.Dispose();
                return false;
            }
            return AtEnd(slot, out frame, out reason);
        }
    }

    private bool AtEnd(int slot, out byte[]? frame, out string? reason)
    {
        frame = null;
        _tool.WaitForExit(TimeSpan.FromSeconds(5));
        var code = _tool.ExitCode;
        // ffmpeg ends with 255 on SIGINT and SIGTERM; a process killed outright reports 128 + the signal.
        Interrupted = code is 255 or > 128;
        // The container's length may round up to a slot past the last frame.
        if (code == 0 && _readError == null && LastFrame != null && _endSlot >= _clip.SlotCount - 1)
        {
            reason = null;
            frame = LastFrame;
            return true;
        }
        var why = _tool.ErrorTail is { Length: > 0 } tail ? tail : _readError ?? (code is { } c && c != 0 ? "exit code " + c : "no more frames");
        reason = _endSlot <= FirstSlot
            ? $"no frame from {_clip.TimeOf(FirstSlot):0.###} s on could be decoded: {why}"
            : $"decoding stopped at {_clip.TimeOf(_endSlot):0.###} s, the frame at {_clip.TimeOf(slot):0.###} s is missing: {why}";
        return false;
    }

    private void Keep((int Slot, byte[] Pixels) item)
    {
        if (LastFrame != null) _spare.Add(LastFrame);
        LastFrame = item.Pixels;
        LastSlot = item.Slot;
        NextSlot = item.Slot + 1;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stop.Cancel();
        _tool.Dispose();
        if (_reader.Join(TimeSpan.FromSeconds(5))) _frames.Dispose();
        _stop.Dispose();
    }
}
