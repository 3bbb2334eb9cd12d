/*
 * Checks a writer that turns raw frame buffers into numbered PNG files on background workers. Each
 * test works in its own temporary folder, deleted in Dispose. Submit goes through the full cycle:
 * rent a buffer, fill it with a computed pattern, hand it over with its frame number. Flush has to
 * come before any look at files, counts or returned buffers, because the writes finish on other
 * threads.
 */
using Tarvo.Hosts;
using Tarvo.Runtime;

namespace Tarvo.Tests.Hosts;

public sealed class FrameWriterTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tarvo-writer-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    // A frame as GL reads it (bottom row first) whose every byte depends on frame, position and channel.
    private static byte[] BottomUp(int frame, int w, int h)
    {
        var pixels = new byte[w * h * 4];
        // The cast keeps the low eight bits. In frame 1 at width 5, byte 20 opens the second row:
        // 140 + 31 + 13 = 184, so a swapped row, channel or frame shows up.
        for (var i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 7 + frame * 31 + i / (w * 4) * 13);
        return pixels;
    }

    private static byte[] TopDown(byte[] bottomUp, int w, int h)
    {
        // FlipRows changes the array it is given, so a copy is flipped and the caller's stays
        // bottom-up.
        var flipped = (byte[])bottomUp.Clone();
        HostTextures.FlipRows(flipped, w, h);
        return flipped;
    }

    private static void Submit(FrameWriter writer, int frame, int w, int h)
    {
        // With all inFlight buffers out, this blocks until a worker gives one back.
        var buffer = writer.Rent(w, h);
        BottomUp(frame, w, h).CopyTo(buffer, 0);
        writer.Submit(frame, buffer, w, h);
    }

    [Fact]
    public void WritesEveryFrameAsALosslessPngTopRowFirstAcrossSizeChanges()
    {
        var sizes = new Dictionary<int, (int W, int H)>();
        using (var writer = new FrameWriter(_root, workers: 3, inFlight: 2))
        {
            for (var frame = 1; frame <= 12; frame++)
            {
                // Odd sizes too: rows that are no multiple of anything.
                sizes[frame] = frame <= 6 ? (5, 3) : (33, 17);
                Submit(writer, frame, sizes[frame].W, sizes[frame].H);
            }
            writer.Flush();
            Assert.Equal(12, writer.Written);
            Assert.Null(writer.Failure);
        }
        // Names are zero-padded, so ordinal order is frame order.
        Assert.Equal(Enumerable.Range(1, 12).Select(FrameFiles.Name), Directory.GetFiles(_root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var (frame, (w, h)) in sizes)
        {
            var decoded = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(_root, FrameFiles.Name(frame))))!.Value;
            Assert.Equal((w, h), (decoded.Width, decoded.Height));
            Assert.Equal(TopDown(BottomUp(frame, w, h), w, h), decoded.Rgba);
        }
    }

    [Fact]
    public async Task RentingWaitsWhileEveryBufferIsOutAndReusesReturnedOnes()
    {
        using var writer = new FrameWriter(_root, workers: 1, inFlight: 2);
        var a = writer.Rent(4, 4);
        var b = writer.Rent(4, 4);
        var third = Task.Run(() => writer.Rent(4, 4));
        // Both buffers are out, so the delay has to finish first; a Rent that completes within 200
        // ms fails here.
        Assert.NotSame(third, await Task.WhenAny(third, Task.Delay(200)));
        writer.Return(a);
        Assert.Same(a, await third);
        writer.Submit(1, b, 4, 4);
        // Waits until b has been written and returned. Since a is still held, b is the only buffer
        // the next Rent can reuse.
        writer.Flush();
        // The written frame's buffer comes back for the next frame instead of a new one.
        Assert.Same(b, writer.Rent(4, 4));
    }

    [Fact]
    public void AWriteFailureStopsAllLaterWritesAndIsReportedWithItsReason()
    {
        // A folder where frame 3 should go: that file cannot be written.
        Directory.CreateDirectory(Path.Combine(_root, FrameFiles.Name(3)));
        // Eight buffers cover all six frames, so the loop needs none back from a worker.
        using var writer = new FrameWriter(_root, workers: 2, inFlight: 8);
        for (var frame = 1; frame <= 6; frame++) Submit(writer, frame, 8, 8);

        var thrown = Assert.Throws<FrameWriteException>(writer.Flush);
        var failure = writer.Failure!;
        Assert.Equal(3, failure.FrameIndex);
        Assert.Equal(Path.Combine(_root, FrameFiles.Name(3)), failure.Path);
        Assert.False(string.IsNullOrWhiteSpace(failure.Reason));
        Assert.Contains(failure.Reason, thrown.Message);
        // Frames before the failure are complete, none after it was written.
        Assert.Equal(2, writer.Written);
        // Lists directories as well as files, because 000003.png is the blocking folder made
        // above.
        Assert.Equal(["000001.png", "000002.png", "000003.png"], Directory.GetFileSystemEntries(_root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The failure sticks: even with buffers free, Rent throws afterwards.
        Assert.Throws<FrameWriteException>(() => writer.Rent(8, 8));
    }
}
