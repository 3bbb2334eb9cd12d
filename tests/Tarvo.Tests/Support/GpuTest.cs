using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Tarvo.Runtime;

/// <summary>
/// Runs test bodies on the one thread that owns the headless GL context, so GPU tests from any
/// xunit thread share a single device.
/// </summary>
public static class GpuTest
{
    private static readonly BlockingCollection<(Action Body, TaskCompletionSource Done, ExecutionContext? Context)> Queue = new();
    private static readonly Lazy<Thread> Worker = new(Start);

    public static void Run(Action body)
    {
        _ = Worker.Value;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The body runs in the caller's logical flow, so its log capture sees the lines.
        Queue.Add((body, done, ExecutionContext.Capture()));
        try
        {
            done.Task.GetAwaiter().GetResult();
        }
        catch (AggregateException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    public static T Run<T>(Func<T> body)
    {
        T result = default!;
        Run(() => { result = body(); });
        return result;
    }

    private static Thread Start()
    {
        var ready = new TaskCompletionSource();
        var t = new Thread(() =>
        {
            try
            {
                GpuDevice.CreateHeadless();
                ready.SetResult();
            }
            catch (Exception e)
            {
                ready.SetException(e);
                return;
            }
            foreach (var (body, done, context) in Queue.GetConsumingEnumerable())
            {
                try
                {
                    if (context != null) ExecutionContext.Run(context, _ => body(), null);
                    else body();
                    done.SetResult();
                }
                catch (Exception e)
                {
                    done.SetException(e);
                }
                finally
                {
                    // A failed test must not leave a target bound for the next one.
                    if (RenderTexture.Active != null) RenderTexture.Active = null;
                }
            }
        }) { IsBackground = true, Name = "gl" };
        t.Start();
        ready.Task.GetAwaiter().GetResult();
        return t;
    }
}

/// <summary>Small pixel helpers for GPU tests.</summary>
public static class Pixels
{
    /// <summary>Reads a render target back into RGBA bytes (row 0 at the bottom).</summary>
    public static Color32[] Read(RenderTexture rt)
    {
        var previous = RenderTexture.Active;
        RenderTexture.Active = rt;
        var cpu = new Texture2D(rt.Width, rt.Height);
        cpu.ReadPixels(0, 0, rt.Width, rt.Height);
        RenderTexture.Active = previous;
        var p = cpu.GetPixels32();
        cpu.Destroy();
        return p;
    }

    public static Texture2D Solid(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        t.SetPixels32(Enumerable.Repeat(c, w * h).ToArray());
        t.Apply();
        return t;
    }

    /// <summary>Channel-wise closeness within a tolerance of 8-bit steps.</summary>
    public static void Near(Color32 expected, Color32 actual, int tolerance = 1)
    {
        var ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance
                 && Math.Abs(expected.b - actual.b) <= tolerance && Math.Abs(expected.a - actual.a) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }
}
