using System.Diagnostics;
using System.Reflection;

namespace Tarvo.Runtime;

/// <summary>A scene object the engine drives: constructed, started once, updated every frame.</summary>
public abstract class Component
{
    private Engine? _engine;

    /// <summary>The engine that owns this component.</summary>
    public Engine Engine => _engine ?? throw new InvalidOperationException($"{GetType().Name} is not in an engine");

    internal void Attach(Engine engine) => _engine = engine;

    internal bool Started { get; set; }

    public virtual string Name => GetType().Name;

    public virtual void Start() { }

    public virtual void Update() { }

    public virtual void OnDestroy() { }
}

/// <summary>
/// The frame loop. One thread (the one that owns the GL context) runs everything: starts,
/// queued commands, updates and, at the end of each frame, the render events queued during it.
/// A component or command that throws is logged and the loop goes on.
/// </summary>
public sealed class Engine
{
    private readonly List<Component> _components = new();
    private readonly Queue<(string Target, string Method, string? Argument)> _commands = new();
    private readonly object _commandGate = new();
    private readonly Stopwatch _pace = Stopwatch.StartNew();
    private static readonly List<(IntPtr Native, Action<int>? Managed, int EventId)> RenderEvents = new();

    public Engine(Scene? scene = null)
    {
        Scene = scene ?? new Scene();
        Current = this;
    }

    /// <summary>The scene the components live in; its cameras render after the updates of each frame.</summary>
    public Scene Scene { get; }

    /// <summary>The most recently created engine.</summary>
    public static Engine? Current { get; private set; }

    public int FrameCount { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    public T Add<T>(T component) where T : Component
    {
        component.Attach(this);
        _components.Add(component);
        return component;
    }

    public T? Find<T>() where T : Component => _components.OfType<T>().FirstOrDefault();

    public Component? Find(string name) => _components.FirstOrDefault(c => c.Name == name);

    public void Remove(Component component)
    {
        if (!_components.Remove(component)) return;
        Guard($"{component.Name}.OnDestroy", component.OnDestroy);
    }

    /// <summary>
    /// Queues a named command for a component: a public method taking no argument or one text.
    /// Safe from any thread; it runs on the loop thread before the next updates.
    /// </summary>
    public void Send(string component, string method, string? argument = null)
    {
        lock (_commandGate) _commands.Enqueue((component, method, argument));
    }

    /// <summary>Runs a named command now, on the calling (loop) thread.</summary>
    public void Invoke(string component, string method, string? argument = null)
    {
        var target = Find(component);
        if (target == null)
        {
            Log.Error($"command {method}: no component {component}");
            return;
        }
        var m = FindCommand(target.GetType(), method, argument != null);
        if (m == null)
        {
            Log.Error($"command {component}.{method}: no such method");
            return;
        }
        Guard($"{component}.{method}", () => m.Invoke(target, m.GetParameters().Length == 0 ? null : [argument]));
    }

    private static MethodInfo? FindCommand(Type type, string name, bool hasArgument)
    {
        var candidates = type.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.Name == name).ToList();
        return candidates.FirstOrDefault(m => m.GetParameters() is var p && (hasArgument ? p.Length == 1 && p[0].ParameterType == typeof(string) : p.Length == 0))
               ?? candidates.FirstOrDefault(m => m.GetParameters() is var p && (p.Length == 0 || (p.Length == 1 && p[0].ParameterType == typeof(string))));
    }

    /// <summary>One frame: new components start, queued commands run, every component updates, render events fire.</summary>
    public void RunFrame()
    {
        foreach (var c in _components.ToArray())
        {
            if (c.Started) continue;
            c.Started = true;
            Guard($"{c.Name}.Start", c.Start);
        }
        while (true)
        {
            (string Target, string Method, string? Argument) cmd;
            lock (_commandGate)
            {
                if (_commands.Count == 0) break;
                cmd = _commands.Dequeue();
            }
            Invoke(cmd.Target, cmd.Method, cmd.Argument);
        }
        // Every frame: the failure text is built only when there is a failure.
        foreach (var c in _components.ToArray())
        {
            if (!c.Started) continue;
            try { c.Update(); }
            catch (Exception e) { Report($"{c.Name}.Update", e); }
        }
        RenderCameras();
        FlushRenderEvents();
        FrameCount++;
        Pace();
    }

    /// <summary>Runs frames while <paramref name="keepRunning"/> says so.</summary>
    public void Run(Func<bool> keepRunning)
    {
        while (keepRunning()) RunFrame();
    }

    private void RenderCameras()
    {
        if (!GpuDevice.Exists) return;
        var device = GpuDevice.Current;
        var toWindow = false;
        foreach (var cam in Scene.Roots.SelectMany(r => r.SelfAndDescendants()).OfType<Camera>())
        {
            if (!cam.Active || !cam.AutoRender) continue;
            if (cam.TargetTexture == null && device.Headless) continue;
            try { cam.Render(Scene); }
            catch (Exception e) { Report($"camera {cam.Name}", e); }
            toWindow |= cam.TargetTexture == null;
        }
        if (toWindow) device.SwapWindow();
    }

    private void Pace()
    {
        var fps = Application.TargetFrameRate;
        if (fps <= 0) { _pace.Restart(); return; }
        var frame = TimeSpan.FromSeconds(1.0 / fps);
        var left = frame - _pace.Elapsed;
        if (left > TimeSpan.Zero) Thread.Sleep(left);
        _pace.Restart();
    }

    /// <summary>Queues a native render-thread callback <c>void(int eventId)</c>, called at the end of this frame.</summary>
    public static void IssuePluginEvent(IntPtr callback, int eventId)
    {
        if (callback == IntPtr.Zero) return;
        lock (RenderEvents) RenderEvents.Add((callback, null, eventId));
    }

    /// <summary>Queues a managed render-thread callback (desktop hosts and tests).</summary>
    public static void IssuePluginEvent(Action<int> callback, int eventId)
    {
        lock (RenderEvents) RenderEvents.Add((IntPtr.Zero, callback, eventId));
    }

    /// <summary>Calls the queued render events in order, after the frame's GPU commands.</summary>
    public static unsafe void FlushRenderEvents()
    {
        (IntPtr Native, Action<int>? Managed, int EventId)[] events;
        lock (RenderEvents)
        {
            if (RenderEvents.Count == 0) return;
            events = RenderEvents.ToArray();
            RenderEvents.Clear();
        }
        if (GpuDevice.Exists) GpuDevice.Current.GL.Flush();
        foreach (var e in events)
        {
            try
            {
                if (e.Managed != null) e.Managed(e.EventId);
                else ((delegate* unmanaged<int, void>)e.Native)(e.EventId);
            }
            catch (Exception ex)
            {
                Log.Error($"render event {e.EventId}: {ex}");
            }
        }
    }

    private static void Guard(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Report(what, e);
        }
    }

    private static void Report(string what, Exception e) =>
        Log.Error($"{what}: {(e is TargetInvocationException { InnerException: { } inner } ? inner : e)}");
}
