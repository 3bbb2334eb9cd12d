using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarvo.Hosts;

/// <summary>One row of the native library's layout table.</summary>
public readonly record struct NativeFieldLayout(string Record, string? Field, int Offset, int Size);

/// <summary>
/// Installs a host into the native interface library. The library calls back into this process on the
/// thread that sent the request, so the installed host is kept per thread: each thread (a test, the
/// desktop program's main thread) talks to its own host.
/// </summary>
public static unsafe partial class NativeHost
{
    private const string Library = "orvale_tarvo_interface";
    private static readonly object Gate = new();
    private static bool s_registered;
    [ThreadStatic] private static HostBase? t_current;

    /// <summary>The host installed on the calling thread, if any.</summary>
    public static HostBase? Current => t_current;

    /// <summary>Makes <paramref name="host"/> answer every request sent from the calling thread until the scope ends.</summary>
    public static IDisposable Install(HostBase host)
    {
        ArgumentNullException.ThrowIfNull(host);
        EnsureRegistered();
        var previous = t_current;
        t_current = host;
        return new Scope(previous);
    }

    /// <summary>The layout table of the library as it was compiled.</summary>
    public static IReadOnlyList<NativeFieldLayout> FieldLayouts()
    {
        var rows = OrvaleTarvo_FieldLayouts(out var count);
        var result = new NativeFieldLayout[count];
        for (var i = 0; i < count; i++)
        {
            var row = rows[i];
            result[i] = new NativeFieldLayout(Marshal.PtrToStringUTF8(row.Record)!, Marshal.PtrToStringUTF8(row.Field), row.Offset, row.Size);
        }
        return result;
    }

    /// <summary>
    /// Registers this process's dispatcher with the library again. The library holds one handler per
    /// process, so a host registered directly (one written in C, loaded into this process) replaces
    /// the dispatcher until this is called.
    /// </summary>
    public static void Reclaim()
    {
        lock (Gate) Register();
    }

    private static void EnsureRegistered()
    {
        lock (Gate) if (!s_registered) Register();
    }

    private static void Register()
    {
        OrvaleTarvo_RegisterHost(&OnRequest, &OnRenderEvent);
        s_registered = true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static IntPtr OnRequest(IntPtr request)
    {
        var host = t_current;
        if (host is null) return IntPtr.Zero;
        // An exception must not cross back into native code: the module sees "no answer" instead.
        try { return host.HandleNative(request); }
        catch (Exception e) { host.NoteFailure(e); return IntPtr.Zero; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRenderEvent(int eventId)
    {
        var host = t_current;
        if (host is null) return;
        try { host.HandleRenderEvent(eventId); }
        catch (Exception e) { host.NoteFailure(e); }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct LayoutRow { public IntPtr Record; public IntPtr Field; public int Offset; public int Size; }

    [LibraryImport(Library)]
    private static partial void OrvaleTarvo_RegisterHost(delegate* unmanaged[Cdecl]<IntPtr, IntPtr> handler, delegate* unmanaged[Cdecl]<int, void> renderEvent);

    [LibraryImport(Library)]
    private static partial LayoutRow* OrvaleTarvo_FieldLayouts(out int count);

    private sealed class Scope(HostBase? previous) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            t_current = previous;
        }
    }
}
