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
/// memory (texts as fresh UTF-8 copies), the host's answer is copied at once, and the block and its
/// copies are freed whatever happens.
/// </summary>
internal static unsafe class NativeExchange
{
    [ThreadStatic] private static int t_liveAllocations;

    /// <summary>Request blocks and text copies of this thread not yet freed (for leak checks).</summary>
    internal static int LiveAllocations => t_liveAllocations;

    public static IntPtr StructToIntPtr<T>(T record) where T : struct
    {
        var layout = NativeRecordLayout.Of<T>();
        var block = Alloc(layout.Size, zeroed: true);
        try
        {
            layout.Write(record, block, size => Alloc(size, zeroed: false));
        }
        catch
        {
            FreeStructPtr<T>(block);
            throw;
        }
        return block;
    }

    public static T IntPtrToStruct<T>(IntPtr answer) where T : struct =>
        (T)NativeRecordLayout.Of<T>().Read(answer);

    /// <summary>Frees a block made by <see cref="StructToIntPtr{T}"/> together with its text copies.</summary>
    public static void FreeStructPtr<T>(IntPtr block) where T : struct
    {
        if (block == IntPtr.Zero) return;
        NativeRecordLayout.Of<T>().FreeTexts(block, Free);
        Free(block);
    }

    public static T Invoke<T>(NativePlatformLibrary library, T record) where T : struct
    {
        var request = StructToIntPtr(record);
        try
        {
            var answer = library.Platform(request);
            if (answer == IntPtr.Zero)
                throw new InvalidOperationException(
                    $"{NativePlatformLibrary.PlatformSymbol} gave no answer to message {CodeOf(record)} ({typeof(T).Name})");
            return IntPtrToStruct<T>(answer);
        }
        finally
        {
            FreeStructPtr<T>(request);
        }
    }

    private static int CodeOf(object record)
    {
        var type = record.GetType().GetField("type");
        return type is null ? 0 : Convert.ToInt32(type.GetValue(record));
    }

    private static IntPtr Alloc(int size, bool zeroed)
    {
        var p = zeroed ? NativeMemory.AllocZeroed((nuint)size) : NativeMemory.Alloc((nuint)size);
        t_liveAllocations++;
        return (IntPtr)p;
    }

    private static void Free(IntPtr p)
    {
        NativeMemory.Free((void*)p);
        t_liveAllocations--;
    }
}
