using System.Runtime.InteropServices;
using Tarvo.Bridge;

namespace Tarvo.Hosts;

/// <summary>
/// What every stand-in host shares: it decodes each request from native memory, records it when
/// asked to, lets the subclass answer, and writes the answer into memory of its own that stays valid
/// until its next answer (the module copies an answer at once). Answers are records of the request's
/// kind, boxed. A host that keeps records (<see cref="KeepRecords"/>) remembers every request, answer
/// and render event; one that does not keeps none, so a long run does not grow with its frames.
/// </summary>
public abstract unsafe class HostBase : IDisposable
{
    // Failures kept when records are off: the first ones tell what went wrong.
    private const int FailuresKept = 32;

    // Answer blocks with the record type written into them (null for plain bytes), freed at the next request.
    private readonly List<(IntPtr Block, Type? Record)> _answerMemory = new();
    private readonly List<object> _requests = new();
    private readonly List<PlatformStructType> _codes = new();
    private readonly List<object?> _answers = new();
    private readonly List<int> _renderEvents = new();
    private readonly List<Exception> _failures = new();

    protected HostBase(bool keepRecords) => KeepRecords = keepRecords;

    /// <summary>
    /// Whether requests, answers and render events are recorded. Reading them from a host that keeps
    /// none is an error, so that a check can never pass on an empty record.
    /// </summary>
    public bool KeepRecords { get; set; }

    /// <summary>The answer to 901; its type and componentType are those of the request.</summary>
    public PlatformBasicPipelineRenderConfigEntity Configuration { get; set; }

    /// <summary>The answer to 902.</summary>
    public int FrameRate { get; set; } = 30;

    /// <summary>The answer to 912; 0 makes the module skip its render step.</summary>
    public int Rendered { get; set; } = 1;

    /// <summary>The answer to 957, seconds on the movie timeline.</summary>
    protected abstract float PlaybackTime { get; }

    /// <summary>Every request received while records were kept, in order, as the record the module sent.</summary>
    public IReadOnlyList<object> Requests => Recorded(_requests);

    /// <summary>The answer given to each request (null where the host gave none).</summary>
    public IReadOnlyList<object?> Answers => Recorded(_answers);

    /// <summary>The message codes of <see cref="Requests"/>, in order.</summary>
    public IReadOnlyList<PlatformStructType> Codes => Recorded(_codes);

    /// <summary>Event ids of the render events received, in order.</summary>
    public IReadOnlyList<int> RenderEvents => Recorded(_renderEvents);

    /// <summary>
    /// Errors raised while answering; the module saw no answer for those requests. Without records
    /// only the first few are kept.
    /// </summary>
    public IReadOnlyList<Exception> Failures => _failures;

    /// <summary>The requests of one record type, in order.</summary>
    public IReadOnlyList<T> RequestsOf<T>() where T : struct => Requests.OfType<T>().ToArray();

    /// <summary>The requests with one message code, in order.</summary>
    public IReadOnlyList<T> RequestsOf<T>(PlatformStructType code) where T : struct =>
        Requests.Where((_, i) => _codes[i] == code).Cast<T>().ToArray();

    private IReadOnlyList<T> Recorded<T>(List<T> list) => KeepRecords
        ? list
        : throw new InvalidOperationException($"{GetType().Name} keeps no records; set {nameof(KeepRecords)} before the run");

    /// <summary>Forgets what was recorded so far.</summary>
    public virtual void ClearRecords()
    {
        _requests.Clear();
        _codes.Clear();
        _answers.Clear();
        _renderEvents.Clear();
        _failures.Clear();
    }

    /// <summary>Answers one request (a boxed record); null gives the module no answer.</summary>
    protected abstract object? Answer(object request);

    /// <summary>901, 902, 912 and 957 from the settings above; null for every other kind.</summary>
    protected object? AnswerFromSettings(object request) => request switch
    {
        PlatformBasicPipelineRenderConfigEntity r => Configuration with { type = r.type, componentType = r.componentType },
        PlatformBasicTargetFrameRateEntity r => r with { frameRate = FrameRate },
        PlatformBasicBlitStatusEntity r => r with { rendered = Rendered },
        PlatformPreviewGetRenderTimeEntity r => r with { time = PlaybackTime },
        _ => null,
    };

    /// <summary>Called for every render event issued by the module.</summary>
    protected virtual void OnRenderEvent(int eventId) { }

    /// <summary>
    /// Copies bytes into host memory that stays valid until the next request (for 905 answers); call it
    /// while answering.
    /// </summary>
    public IntPtr HostBytes(ReadOnlySpan<byte> bytes)
    {
        var p = AllocAnswer(Math.Max(bytes.Length, 1), null);
        bytes.CopyTo(new Span<byte>((void*)p, bytes.Length));
        return p;
    }

    public static PlatformStructType CodeOf(object record) =>
        (PlatformStructType)Convert.ToInt32(record.GetType().GetField("type")!.GetValue(record));

    internal IntPtr HandleNative(IntPtr request)
    {
        ReleaseAnswerMemory();
        var code = (PlatformStructType)Marshal.ReadInt32(request);
        var type = PlatformRecords.RecordTypeOf(code)
            ?? throw new InvalidOperationException($"request with unknown message code {(int)code}");
        var record = Marshal.PtrToStructure(request, type)!;
        var keep = KeepRecords;
        if (keep)
        {
            _requests.Add(record);
            _codes.Add(code);
            _answers.Add(null);
        }
        var answer = Answer(record);
        if (keep) _answers[^1] = answer;
        if (answer is null) return IntPtr.Zero;
        if (answer.GetType() != type)
            throw new InvalidOperationException($"answer to {code} is {answer.GetType().Name}, expected {type.Name}");
        var block = AllocAnswer(Marshal.SizeOf(type), type);
        Marshal.StructureToPtr(answer, block, false);
        return block;
    }

    internal void HandleRenderEvent(int eventId)
    {
        if (KeepRecords) _renderEvents.Add(eventId);
        OnRenderEvent(eventId);
    }

    internal void NoteFailure(Exception e)
    {
        if (KeepRecords || _failures.Count < FailuresKept) _failures.Add(e);
    }

    private IntPtr AllocAnswer(int size, Type? record)
    {
        var p = (IntPtr)NativeMemory.AllocZeroed((nuint)size);
        _answerMemory.Add((p, record));
        return p;
    }

    private void ReleaseAnswerMemory()
    {
        foreach (var (block, record) in _answerMemory)
        {
            // The answer's texts were copied by the marshaller and go with their block.
            if (record is not null) Marshal.DestroyStructure(block, record);
            NativeMemory.Free((void*)block);
        }
        _answerMemory.Clear();
    }

    protected virtual void Dispose(bool disposing) => ReleaseAnswerMemory();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }
}
