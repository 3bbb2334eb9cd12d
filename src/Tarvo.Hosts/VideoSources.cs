namespace Tarvo.Hosts;

/// <summary>
/// The clips a host serves: each file probed once, and its frames read by decoders that go forward
/// (at most two per clip and size, so a clip shown at two places of the timeline does not restart
/// for every frame). A frame at or a little ahead of a decoder is read on from there; a frame behind
/// every decoder, or far ahead, starts a decoder at that frame. When the host knows which frames a
/// run needs (the frames-info document), the decoders keep only those and start early where the run
/// will jump.
/// </summary>
public sealed class VideoSources : IDisposable
{
    private const int DecodersPerClip = 2;
    // Output frames looked at for a coming jump.
    private const int LookAhead = 3;

    private readonly Dictionary<string, (VideoClip? Clip, string? Reason)> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Path, int Width, int Height), List<VideoDecoder>> _decoders = new();
    private readonly Dictionary<string, NeededFrames> _needed = new(StringComparer.Ordinal);
    private long _uses;

    public VideoSources(VideoToolOptions? options = null) => Options = options ?? new VideoToolOptions();

    public VideoToolOptions Options { get; }

    /// <summary>Decoders started so far: one for each clip's first frame and one for every seek.</summary>
    public int DecodersStarted { get; private set; }

    /// <summary>Decoders open now.</summary>
    public int OpenDecoders => _decoders.Values.Sum(l => l.Count);

    /// <summary>Decoders open now for one file.</summary>
    public int OpenDecodersOf(string path) => _decoders.Where(d => d.Key.Path == path).Sum(d => d.Value.Count);

    /// <summary>Process ids of the open decoders.</summary>
    public IReadOnlyList<int> DecoderProcessIds => _decoders.Values.SelectMany(l => l).Select(d => d.ProcessId).ToArray();

    /// <summary>The clip in a file, probed once; null with the reason when the file holds none.</summary>
    public VideoClip? Clip(string path, out string? reason)
    {
        if (!_clips.TryGetValue(path, out var known))
        {
            string? why;
            VideoClip? clip = null;
            // Pipes, devices and sockets report no length: they never reach a decoder.
            if (new FileInfo(path).Length == 0) why = "an empty file or not a plain file";
            else clip = VideoClip.Probe(path, Options, out why);
            _clips[path] = known = (clip, why);
        }
        reason = known.Reason;
        return known.Clip;
    }

    /// <summary>
    /// The frame shown at <paramref name="time"/> seconds into the clip, at the given size, rows from
    /// the bottom up; the buffer stays valid until the next call. Null with the reason when the clip
    /// cannot give it. <paramref name="outputIndex"/> is the output frame asking for it, for read-ahead.
    /// </summary>
    public byte[]? Frame(string path, int width, int height, float time, int outputIndex, out string? reason)
    {
        if (Clip(path, out reason) is not { } clip) return null;
        var slot = clip.SlotOf(time);
        _needed.TryGetValue(path, out var needed);
        if (needed != null && !needed.Has(slot))
        {
            // Not the run the document was about: read everything again.
            _needed.Remove(path);
            Close(path);
            needed = null;
        }
        var key = (path, width, height);
        if (!_decoders.TryGetValue(key, out var list)) _decoders[key] = list = new List<VideoDecoder>(DecodersPerClip);

        var decoder = Pick(list, slot, clip) ?? Start(list, clip, width, height, slot, needed);
        decoder.LastUse = ++_uses;
        if (!decoder.TryTake(slot, out var frame, out var behind, out reason))
        {
            var interrupted = decoder.Interrupted;
            Drop(list, decoder);
            // Skipped or passed while the decoder served another time of the clip, or stopped from outside.
            if (!behind && !interrupted) return null;
            decoder = Start(list, clip, width, height, slot, needed);
            decoder.LastUse = ++_uses;
            if (!decoder.TryTake(slot, out frame, out _, out reason))
            {
                Drop(list, decoder);
                return null;
            }
        }
        if (needed != null) ReadAheadForJump(list, clip, width, height, slot, outputIndex, needed);
        return frame;
    }

    /// <summary>A decoder that holds the slot or reaches it by reading on a little.</summary>
    private static VideoDecoder? Pick(List<VideoDecoder> list, int slot, VideoClip clip)
    {
        var farthest = Math.Max(15, (int)Math.Ceiling(clip.Rate * 2));
        VideoDecoder? best = null;
        foreach (var d in list)
        {
            if (d.LastSlot == slot && d.LastFrame != null) return d;
            if (d.NextSlot <= slot && slot - d.NextSlot <= farthest && (best == null || d.NextSlot > best.NextSlot)) best = d;
        }
        return best;
    }

    private VideoDecoder Start(List<VideoDecoder> list, VideoClip clip, int width, int height, int slot, NeededFrames? needed)
    {
        if (list.Count >= DecodersPerClip)
            Drop(list, list.MinBy(d => d.LastUse)!);
        Func<int, bool>? wanted = needed == null ? null : s => s == slot || needed.Has(s);
        var decoder = new VideoDecoder(clip, width, height, slot, Options, wanted);
        DecodersStarted++;
        list.Add(decoder);
        return decoder;
    }

    /// <summary>
    /// When the next frame the run needs from this clip lies behind or far ahead of every decoder,
    /// a second decoder starts on it now, so the seek is done by the time it is asked for.
    /// </summary>
    private void ReadAheadForJump(List<VideoDecoder> list, VideoClip clip, int width, int height, int slot, int outputIndex, NeededFrames needed)
    {
        for (var index = outputIndex + 1; index <= outputIndex + LookAhead; index++)
        {
            foreach (var next in needed.SlotsOf(index))
            {
                if (next == slot || Pick(list, next, clip) != null) continue;
                if (list.Count >= DecodersPerClip)
                {
                    // Only a decoder that is not the one serving now gives way.
                    var idle = list.Where(d => d.LastSlot != slot).MinBy(d => d.LastUse);
                    if (idle == null) return;
                    Drop(list, idle);
                }
                Start(list, clip, width, height, next, needed).LastUse = _uses;
                return;
            }
        }
    }

    private static void Drop(List<VideoDecoder> list, VideoDecoder decoder)
    {
        list.Remove(decoder);
        decoder.Dispose();
    }

    /// <summary>
    /// Takes the frames a run needs, per clip: <paramref name="frames"/> holds, for each file, the
    /// output frame indexes and the source times they ask for.
    /// </summary>
    public void Plan(IEnumerable<(string Path, IEnumerable<(int Index, float Time)> Frames)> frames)
    {
        _needed.Clear();
        foreach (var (path, list) in frames)
        {
            if (Clip(path, out _) is not { } clip) continue;
            if (!_needed.TryGetValue(path, out var needed)) _needed[path] = needed = new NeededFrames();
            foreach (var (index, time) in list) needed.Add(index, clip.SlotOf(time));
        }
        // Decoders that were reading everything start again, reading only what is needed.
        foreach (var path in _needed.Keys) Close(path);
    }

    /// <summary>Stops the decoders of one file and frees their buffers (the source was given back).</summary>
    public void Release(string path)
    {
        Close(path);
        _needed.Remove(path);
    }

    /// <summary>Stops every decoder (the run ended or was cleared).</summary>
    public void ReleaseAll()
    {
        foreach (var list in _decoders.Values)
            foreach (var d in list) d.Dispose();
        _decoders.Clear();
        _needed.Clear();
    }

    private void Close(string path)
    {
        foreach (var key in _decoders.Keys.Where(k => k.Path == path).ToList())
        {
            foreach (var d in _decoders[key]) d.Dispose();
            _decoders.Remove(key);
        }
    }

    public void Dispose() => ReleaseAll();

    /// <summary>The slots of one clip that a run needs, and which output frame needs which.</summary>
    private sealed class NeededFrames
    {
        private readonly HashSet<int> _slots = new();
        private readonly Dictionary<int, List<int>> _byIndex = new();

        public void Add(int index, int slot)
        {
            _slots.Add(slot);
            if (!_byIndex.TryGetValue(index, out var list)) _byIndex[index] = list = new List<int>(1);
            if (!list.Contains(slot)) list.Add(slot);
        }

        public bool Has(int slot) => _slots.Contains(slot);

        public IReadOnlyList<int> SlotsOf(int index) => _byIndex.TryGetValue(index, out var list) ? list : [];
    }
}
