using System.Runtime.InteropServices;

namespace Tarvo.Bridge;

/// <summary>
/// The two entry points of the host's native interface library, bound by symbol on first use and
/// kept for the life of the process once bound.
/// </summary>
internal sealed unsafe class NativePlatformLibrary
{
    public const string DefaultName = "orvale_tarvo_interface";
    public const string PlatformSymbol = "Platform_iOS";
    public const string RenderEventSymbol = "GetRenderEventFunc";

    public static readonly NativePlatformLibrary Default = new(DefaultName, PlatformSymbol, RenderEventSymbol);

    private readonly string _library;
    private readonly string _platformSymbol;
    private readonly string _renderEventSymbol;
    private readonly object _gate = new();
    private IntPtr _handle;
    private delegate* unmanaged[Cdecl]<IntPtr, IntPtr> _platform;
    private delegate* unmanaged[Cdecl]<IntPtr> _getRenderEventFunc;

    internal NativePlatformLibrary(string library, string platformSymbol, string renderEventSymbol)
    {
        _library = library;
        _platformSymbol = platformSymbol;
        _renderEventSymbol = renderEventSymbol;
    }

    public string Name => _library;

    /// <summary>Sends one request block; the answer belongs to the host.</summary>
    public IntPtr Platform(IntPtr request)
    {
        if (_platform == null)
            lock (_gate) if (_platform == null) _platform = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)Bind(_platformSymbol);
        return _platform(request);
    }

    /// <summary>The host's render-event callback, asked anew at every call.</summary>
    public IntPtr GetRenderEventFunc()
    {
        if (_getRenderEventFunc == null)
            lock (_gate) if (_getRenderEventFunc == null) _getRenderEventFunc = (delegate* unmanaged[Cdecl]<IntPtr>)Bind(_renderEventSymbol);
        return _getRenderEventFunc();
    }

    private IntPtr Bind(string symbol)
    {
        if (_handle == IntPtr.Zero)
        {
            if (!NativeLibrary.TryLoad(_library, typeof(NativePlatformLibrary).Assembly, null, out var handle))
                throw new DllNotFoundException($"native library \"{_library}\" not found; the host must provide it");
            _handle = handle;
        }
        if (!NativeLibrary.TryGetExport(_handle, symbol, out var address))
            throw new EntryPointNotFoundException($"entry point \"{symbol}\" not found in native library \"{_library}\"");
        return address;
    }
}

/// <summary>
/// One record exchange with the host: the request is written into a block of the module's own native
/// memory by the interop marshaller (texts as fresh UTF-8 copies), the host's answer is copied at
/// once, and the block and its copies are freed whatever happens.
/// </summary>
internal static unsafe class NativeExchange
{
    [ThreadStatic] private static int t_liveBlocks;

    /// <summary>Request blocks of this thread not yet freed (for leak checks); their text copies go with them.</summary>
    internal static int LiveAllocations => t_liveBlocks;

    public static IntPtr StructToIntPtr<T>(T record) where T : struct
    {
        // Zeroed, so that a write that fails part-way leaves only null or real text pointers to free.
        var block = (IntPtr)NativeMemory.AllocZeroed((nuint)NativeSize<T>.Value);
        t_liveBlocks++;
        try
        {
            Marshal.StructureToPtr(record, block, false);
        }
        catch
        {
            FreeStructPtr<T>(block);
            throw;
        }
        return block;
    }

    public static T IntPtrToStruct<T>(IntPtr answer) where T : struct
    {
        if (answer == IntPtr.Zero) throw new ArgumentNullException(nameof(answer));
        return Marshal.PtrToStructure<T>(answer);
    }

    /// <summary>Frees a block made by <see cref="StructToIntPtr{T}"/> together with its text copies.</summary>
    public static void FreeStructPtr<T>(IntPtr block) where T : struct
    {
        if (block == IntPtr.Zero) return;
        Marshal.DestroyStructure<T>(block);
        NativeMemory.Free((void*)block);
        t_liveBlocks--;
    }

    public static T Invoke<T>(NativePlatformLibrary library, T record) where T : struct
    {
        var request = StructToIntPtr(record);
        try
        {
            var answer = library.Platform(request);
            if (answer == IntPtr.Zero)
                throw new InvalidOperationException(
                    $"{NativePlatformLibrary.PlatformSymbol} gave no answer to message {*(int*)request} ({typeof(T).Name})");
            return IntPtrToStruct<T>(answer);
        }
        finally
        {
            FreeStructPtr<T>(request);
        }
    }

    private static class NativeSize<T> where T : struct
    {
        public static readonly int Value = Marshal.SizeOf<T>();
    }
}
