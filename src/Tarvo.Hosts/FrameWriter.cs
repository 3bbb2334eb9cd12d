using System.Collections.Concurrent;
using System.Globalization;
using SkiaSharp;

namespace Tarvo.Hosts;

/// <summary>A frame that could not be written: which one, where, and why ("permission denied", ...).</summary>
public sealed record FrameWriteFailure(int FrameIndex, string Path, string Reason)
{
    public override string ToString() => $"cannot write {Path}: {Reason}";
}

/// <summary>The exception that stops a run whose frames cannot be written.</summary>
public sealed class FrameWriteException(FrameWriteFailure failure) : IOException(failure.ToString())
{
    public FrameWriteFailure Failure { get; } = failure;
}

/// <summary>
/// Writes numbered PNG frames ("000001.png", ...) off the render thread. The caller rents a pixel
/// buffer, fills it (bottom-up RGBA, as GL reads it) and submits it; a bounded set of worker threads
/// encodes the frames in parallel and writes the files in the order they were submitted. Renting
/// blocks while every buffer is in flight, so memory stays bounded however slow the disk is, and
/// buffers are reused rather than allocated per frame. After the first failure nothing more is
/// written, and renting, submitting and <see cref="Flush"/> throw it.
/// </summary>
public sealed class FrameWriter : IDisposable
{
    // Up-filtered rows at zlib level 1: several times faster than the default settings on photographic
    // frames, still lossless, somewhat larger files.
    private static readonly SKPngEncoderOptions Png = new(SKPngEncoderFilterFlags.Up, 1);

    private readonly BlockingCollection<Job> _jobs = new(new ConcurrentQueue<Job>());
    private readonly Thread[] _workers;
    private readonly SemaphoreSlim _free;
    private readonly object _gate = new();
    private readonly Stack<byte[]> _buffers = new();
    private int _bufferSize;
    private long _submitted;
    // Frames finish in the order they were submitted: this is also the number finished.
    private long _nextToWrite;
    private int _written;
    private FrameWriteFailure? _failure;
    private bool _folderMade;
    private bool _disposed;

    private readonly record struct Job(long Sequence, int FrameIndex, byte[] Pixels, int Width, int Height);

    /// <param name="folder">Where the frames go; created when the first frame is written.</param>
    /// <param name="workers">Encoding threads; by default a few, leaving the renderer most of the machine.</param>
    /// <param name="inFlight">Frames rented or queued at most; by default twice the workers.</param>
    public FrameWriter(string folder, int? workers = null, int? inFlight = null)
    {
        Folder = Path.GetFullPath(folder);
        var count = workers ?? Math.Clamp(Environment.ProcessorCount / 3, 1, 4);
        if (count < 1) throw new ArgumentOutOfRangeException(nameof(workers), "at least one worker");
        var depth = inFlight ?? count * 2;
        if (depth < 1) throw new ArgumentOutOfRangeException(nameof(inFlight), "at least one frame in flight");
        _free = new SemaphoreSlim(depth, depth);
        _workers = new Thread[count];
        for (var i = 0; i < count; i++)
        {
            _workers[i] = new Thread(Work) { IsBackground = true, Name = "frame writer " + i.ToString(CultureInfo.InvariantCulture) };
            _workers[i].Start();
        }
    }

    public string Folder { get; }

    /// <summary>Frames written so far.</summary>
    public int Written => Volatile.Read(ref _written);

    /// <summary>The first frame that could not be written; null while every write succeeded.</summary>
    public FrameWriteFailure? Failure
    {
        get { lock (_gate) return _failure; }
    }

    /// <summary>The file a frame index is written to.</summary>
    public string PathOf(int frameIndex) => Path.Combine(Folder, FrameFiles.Name(frameIndex));

    /// <summary>
    /// A buffer for one frame of that size (exactly width × height × 4 bytes); waits while every
    /// buffer is in flight. Give it back with <see cref="Submit"/> or <see cref="Return"/>.
    /// </summary>
    public byte[] Rent(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"frame size {width}x{height}");
        ObjectDisposedException.ThrowIf(_disposed, this);
        ThrowIfFailed();
        _free.Wait();
        var size = checked(width * height * 4);
        lock (_gate)
        {
            if (_bufferSize != size)
            {
                // Another size: the old buffers are dropped, those still in flight when they come back.
                _buffers.Clear();
                _bufferSize = size;
            }
            return _buffers.Count > 0 ? _buffers.Pop() : new byte[size];
        }
    }

    /// <summary>Gives a rented buffer back unused.</summary>
    public void Return(byte[] pixels)
    {
        Recycle(pixels);
        _free.Release();
    }

    /// <summary>Queues a rented buffer, filled bottom row first, to be written as frame <paramref name="frameIndex"/>.</summary>
    public void Submit(int frameIndex, byte[] pixels, int width, int height)
    {
        if (pixels.Length != checked(width * height * 4))
        {
            Return(pixels);
            throw new ArgumentException($"a {width}x{height} frame needs {width * height * 4} bytes, got {pixels.Length}");
        }
        if (Failure is { } failure)
        {
            Return(pixels);
            throw new FrameWriteException(failure);
        }
        long sequence;
        lock (_gate) sequence = _submitted++;
        _jobs.Add(new Job(sequence, frameIndex, pixels, width, height));
    }

    /// <summary>Waits until every submitted frame is written (or dropped after a failure); throws the first failure.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            while (_nextToWrite < _submitted) Monitor.Wait(_gate);
        }
        ThrowIfFailed();
    }

    private void ThrowIfFailed()
    {
        if (Failure is { } failure) throw new FrameWriteException(failure);
    }

    private void Work()
    {
        foreach (var job in _jobs.GetConsumingEnumerable())
        {
            SKDynamicMemoryWStream? encoded = null;
            try
            {
                if (Failure == null) encoded = Encode(job);
            }
            catch (Exception e)
            {
                Fail(job, e);
            }
            // Files are written in the order they were submitted; the queue hands jobs out in that
            // order, so the one whose turn it is is always being encoded by some worker.
            lock (_gate)
            {
                while (_nextToWrite != job.Sequence) Monitor.Wait(_gate);
            }
            try
            {
                if (encoded != null && Failure == null) WriteFile(job, encoded);
            }
            catch (Exception e)
            {
                Fail(job, e);
            }
            finally
            {
                encoded?.Dispose();
                Recycle(job.Pixels);
                _free.Release();
                lock (_gate)
                {
                    _nextToWrite++;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    private static unsafe SKDynamicMemoryWStream Encode(Job job)
    {
        // GL reads the bottom row first; PNG wants the top row first.
        HostTextures.FlipRows(job.Pixels, job.Width, job.Height);
        var info = new SKImageInfo(job.Width, job.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var stream = new SKDynamicMemoryWStream();
        fixed (byte* p = job.Pixels)
        {
            using var pixmap = new SKPixmap(info, (IntPtr)p, info.RowBytes);
            if (!pixmap.Encode(stream, Png))
            {
                stream.Dispose();
                throw new InvalidOperationException("PNG encoding failed");
            }
        }
        return stream;
    }

    private void WriteFile(Job job, SKDynamicMemoryWStream encoded)
    {
        if (!_folderMade)
        {
            Directory.CreateDirectory(Folder);
            _folderMade = true;
        }
        using var data = encoded.DetachAsData();
        FrameFiles.Write(PathOf(job.FrameIndex), data.AsSpan());
        Interlocked.Increment(ref _written);
    }

    private void Fail(Job job, Exception e)
    {
        // The file layer names the file already; keep only its reason.
        var reason = FrameFiles.Reason(e is IOException { InnerException: { } inner } ? inner : e);
        lock (_gate) _failure ??= new FrameWriteFailure(job.FrameIndex, PathOf(job.FrameIndex), reason);
    }

    private void Recycle(byte[] pixels)
    {
        lock (_gate)
        {
            if (pixels.Length == _bufferSize) _buffers.Push(pixels);
        }
    }

    /// <summary>Writes what was submitted, then stops the workers.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _jobs.CompleteAdding();
        foreach (var w in _workers) w.Join();
        _jobs.Dispose();
        _free.Dispose();
    }
}
