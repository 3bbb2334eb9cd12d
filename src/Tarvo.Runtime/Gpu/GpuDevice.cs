using System.Runtime.InteropServices;
using Silk.NET.OpenGL;
using static SDL.SDL3;

namespace Tarvo.Runtime;

/// <summary>Raised when no OpenGL context can be made.</summary>
public sealed class GpuUnavailableException(string message) : Exception(message);

/// <summary>
/// The one OpenGL 3.3 core context of the process, owned by an SDL window: a hidden 1×1 window
/// headless (SDL's offscreen driver, EGL, no X server) or a real window for the preview.
/// Every GL call runs on the thread that created it.
/// </summary>
public sealed unsafe class GpuDevice : IDisposable
{
    private static GpuDevice? _current;

    private SDL.SDL_Window* _window;
    private SDL.SDL_GLContextState* _context;

    public GL GL { get; }
    public string Renderer { get; }
    public string Version { get; }
    public bool Headless { get; }
    public int ThreadId { get; }

    /// <summary>The device of this process; a clear error when none was created.</summary>
    public static GpuDevice Current => _current ?? throw new GpuUnavailableException("no GPU device: create one with GpuDevice.CreateHeadless() or GpuDevice.CreateWindow()");

    public static bool Exists => _current != null;

    /// <summary>A headless context (tests, export).</summary>
    public static GpuDevice CreateHeadless() => Create(true, "Tarvo", 1, 1);

    /// <summary>A visible, resizable window with its context (preview).</summary>
    public static GpuDevice CreateWindow(string title, int width, int height) => Create(false, title, width, height);

    private static GpuDevice Create(bool headless, string title, int width, int height)
    {
        if (_current != null) throw new InvalidOperationException("a GPU device already exists in this process");
        _current = new GpuDevice(headless, title, width, height);
        return _current;
    }

    private GpuDevice(bool headless, string title, int width, int height)
    {
        Headless = headless;
        ThreadId = Environment.CurrentManagedThreadId;
        if (headless) SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "offscreen");
        else if (WindowDrivers(Environment.GetEnvironmentVariable) is { } drivers) SDL_SetHint(SDL_HINT_VIDEO_DRIVER, drivers);
        if (!SDL_Init(SDL.SDL_InitFlags.SDL_INIT_VIDEO))
            throw new GpuUnavailableException("cannot start SDL video" + (headless ? " (offscreen driver)" : "") + ": " + SDL_GetError());

        SDL_GL_SetAttribute(SDL.SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL.SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL.SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL.SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE);
        SDL_GL_SetAttribute(SDL.SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL_GL_SetAttribute(SDL.SDL_GLAttr.SDL_GL_DEPTH_SIZE, 0);

        var flags = SDL.SDL_WindowFlags.SDL_WINDOW_OPENGL | (headless ? SDL.SDL_WindowFlags.SDL_WINDOW_HIDDEN : SDL.SDL_WindowFlags.SDL_WINDOW_RESIZABLE);
        _window = SDL_CreateWindow(title, Math.Max(1, width), Math.Max(1, height), flags);
        if (_window == null)
        {
            var e = SDL_GetError();
            SDL_Quit();
            throw new GpuUnavailableException("cannot create a window for the GL context: " + e);
        }
        _context = SDL_GL_CreateContext(_window);
        if (_context == null)
        {
            var e = SDL_GetError();
            SDL_DestroyWindow(_window);
            SDL_Quit();
            throw new GpuUnavailableException("cannot create an OpenGL 3.3 core context: " + e);
        }
        SDL_GL_MakeCurrent(_window, _context);
        GL = GL.GetApi(name => SDL_GL_GetProcAddress(name));
        Renderer = GL.GetStringS(StringName.Renderer) ?? "?";
        Version = GL.GetStringS(StringName.Version) ?? "?";
        GL.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        GL.PixelStore(PixelStoreParameter.PackAlignment, 1);
        if (!headless) SDL_GL_SetSwapInterval(1);
    }

    /// <summary>
    /// The video drivers to try for a window when the Wayland driver cannot connect anyway (no usable
    /// runtime folder and no absolute socket path): every driver but that one, so that its library
    /// does not print "XDG_RUNTIME_DIR is invalid or not set" on the way to X11. Null leaves SDL's
    /// own choice, as does a driver the user names in SDL_VIDEO_DRIVER.
    /// </summary>
    internal static string? WindowDrivers(Func<string, string?> environment)
    {
        if (!string.IsNullOrEmpty(environment("SDL_VIDEO_DRIVER"))) return null;
        var runtimeDir = environment("XDG_RUNTIME_DIR");
        var socket = environment("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(runtimeDir) && Path.IsPathRooted(runtimeDir) && Directory.Exists(runtimeDir)) return null;
        if (!string.IsNullOrEmpty(socket) && Path.IsPathRooted(socket)) return null;
        var drivers = new List<string>();
        for (var i = 0; i < SDL_GetNumVideoDrivers(); i++)
            // The drivers without a screen are left out too, as SDL leaves them out of its own choice.
            if (SDL_GetVideoDriver(i) is { Length: > 0 } d && d is not ("wayland" or "offscreen" or "dummy" or "evdev")) drivers.Add(d);
        return drivers.Count == 0 ? null : string.Join(",", drivers);
    }

    internal SDL.SDL_Window* Window => _window;

    /// <summary>Size of the window's drawable in pixels.</summary>
    public (int Width, int Height) DrawableSize
    {
        get
        {
            int w, h;
            SDL_GetWindowSizeInPixels(_window, &w, &h);
            return (w, h);
        }
    }

    public void SetWindowSize(int width, int height) => SDL_SetWindowSize(_window, width, height);

    public void SetTitle(string title) => SDL_SetWindowTitle(_window, title);

    public void SwapWindow() => SDL_GL_SwapWindow(_window);

    /// <summary>Checks that the caller is on the GL thread; GL calls from elsewhere would silently fail.</summary>
    internal void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != ThreadId)
            throw new InvalidOperationException("GL call off the render thread");
    }

    public void Dispose()
    {
        if (_current != this) return;
        Graphics.ReleaseDeviceObjects();
        Texture.ForgetStamps();
        SDL_GL_DestroyContext(_context);
        SDL_DestroyWindow(_window);
        SDL_Quit();
        _context = null;
        _window = null;
        _current = null;
    }
}
