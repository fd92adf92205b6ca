using System.Reflection;
using Bramble.Logging;
using Bramble.Scenes;
using Bramble.Tasks;
using Bramble.Threading;
using Bramble.Time;

namespace Bramble;

/// <summary>
/// The engine stand-in: scenes, components, frame tasks, the main-thread queue and the log, stepped one
/// frame at a time by a host (headless or windowed). Everything here runs on the thread that steps it,
/// the main thread, except <see cref="MainThread"/>.Post and <see cref="SendMessage"/>.
/// </summary>
/// <remarks>
/// The engine that last stepped a frame (or was created) on a thread is that thread's
/// <see cref="Current"/>; objects of any other engine compare as gone there.
/// </remarks>
public sealed partial class Engine : IDisposable
{
    [ThreadStatic]
    private static Engine? t_current;

    private readonly Dictionary<Type, object> _services = [];
    private readonly List<Component> _components = [];
    private readonly List<Component> _pendingFirstFrame = [];
    private bool _disposed;

    /// <summary>Creates an engine with the given clock and default settings (private temp folders) and makes it current on this thread.</summary>
    public Engine(IClock clock)
        : this(clock, new Platform.EngineOptions())
    {
    }

    /// <summary>Creates an engine with the given clock and settings and makes it current on this thread.</summary>
    /// <param name="clock">Drives the engine's time.</param>
    /// <param name="options">Folders, package and device facts; unset ones get defaults (private temp folders).</param>
    public Engine(IClock clock, Platform.EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(options);
        Clock = clock;
        Time = new GameTime(clock);
        Log = new Logger(() => Time.FrameCount);
        Scenes = new SceneManager(this);
        Tasks = new FrameTaskScheduler(this);
        _options = options;
        StartServices();
        MakeCurrent();
    }

    /// <summary>The engine running on the calling thread.</summary>
    /// <exception cref="InvalidOperationException">No engine runs on this thread.</exception>
    public static Engine Current => t_current ?? throw new InvalidOperationException("No engine is running on this thread.");

    /// <summary>The engine running on the calling thread, or null.</summary>
    public static Engine? CurrentOrNull => t_current;

    /// <summary>The clock that drives <see cref="Time"/>.</summary>
    public IClock Clock { get; }

    /// <summary>Run time, frame duration, time scale and frame count.</summary>
    public GameTime Time { get; }

    /// <summary>The engine log.</summary>
    public Logger Log { get; }

    /// <summary>The loaded scenes.</summary>
    public SceneManager Scenes { get; }

    /// <summary>The running frame tasks.</summary>
    public FrameTaskScheduler Tasks { get; }

    /// <summary>Work queued from other threads, drained at the start of each frame.</summary>
    public MainThreadWork MainThread { get; } = new();

    /// <summary>Whether the app asked to quit; hosts stop after the frame in which this became true.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Whether the app is paused.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Whether the engine was shut down.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>Drawing hook of the window host; null on the headless host.</summary>
    public IFramePresenter? Presenter { get; set; }

    /// <summary>Raised at the very end of each frame, after end-of-frame tasks (captures hook in here).</summary>
    public event Action? FrameEnded;

    internal bool IsCurrentOrUnset => !_disposed && (t_current is null || ReferenceEquals(t_current, this));

    /// <summary>
    /// Attaches a platform service (for example the Java bridge of the Android stand-in) to this engine.
    /// Layers above the engine reach their platform pieces through it. A service that is disposable is
    /// disposed with the engine.
    /// </summary>
    public void SetService<T>(T service)
        where T : class => _services[typeof(T)] = service;

    /// <summary>The service of type <typeparamref name="T"/> attached to this engine, or null.</summary>
    public T? GetService<T>()
        where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Makes this engine the calling thread's current engine.</summary>
    public void MakeCurrent() => t_current = this;

    /// <summary>Creates an active object at the root of the active scene, or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name, Scenes.ActiveScene);
        if (parent is null)
        {
            Scenes.ActiveScene.AddRoot(obj);
        }
        else
        {
            obj.SetParent(parent);
        }

        return obj;
    }

    /// <summary>Every live component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    /// <param name="includeInactive">Also those on inactive objects.</param>
    public IReadOnlyList<T> FindAll<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var obj in scene.AllObjects())
            {
                if (!includeInactive && !obj.ActiveInHierarchy)
                {
                    continue;
                }

                result.AddRange(obj.GetComponents<T>());
            }
        }

        return result;
    }

    /// <summary>The first live component of type <typeparamref name="T"/> in the loaded scenes, or null.</summary>
    public T? FindFirst<T>(bool includeInactive = false)
        where T : class
    {
        var all = FindAll<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>The first live object with this name in the loaded scenes (roots first), or null.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var scene in Scenes.LoadedScenes)
        {
            var root = scene.FindRoot(name);
            if (root is not null)
            {
                return root;
            }
        }

        foreach (var scene in Scenes.LoadedScenes)
        {
            var any = scene.AllObjects().FirstOrDefault(o => o.Name == name);
            if (any is not null)
            {
                return any;
            }
        }

        return null;
    }

    /// <summary>
    /// Queues a message to the public handler <paramref name="handler"/>(string) of a component on the object
    /// named <paramref name="objectName"/>. Safe from any thread; delivered on the main thread at the start of a
    /// later frame, in the order sent, one at a time. A missing object or handler is logged as a warning.
    /// </summary>
    public void SendMessage(string objectName, string handler, string payload)
    {
        MainThread.Post(() => DeliverMessage(objectName, handler, payload));
    }

    /// <summary>Asks the app to quit; the host ends the loop after this frame and runs the quit calls.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Pauses or resumes the app: every live component gets <see cref="Component.OnAppPause"/>.</summary>
    public void SetPaused(bool paused)
    {
        IsPaused = paused;
        foreach (var c in LiveComponents())
        {
            if (c.Created && !c.Destroyed)
            {
                Guard(c, "OnAppPause", () => c.OnAppPause(paused));
            }
        }
    }

    /// <summary>Runs one frame in the fixed order: messages, first-frame calls, frame calls, tasks, GUI, drawing, end of frame.</summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        MakeCurrent();
        Time.BeginFrame();
        DropPassedWakes();
        MainThread.Drain(ex => Log.Error("[Engine] queued work failed: " + ex));

        var starting = _pendingFirstFrame.ToArray();
        _pendingFirstFrame.Clear();
        foreach (var c in starting)
        {
            if (c.IsAlive && !c.FirstFrameDone)
            {
                if (!c.SceneObject.ActiveInHierarchy || !c.Enabled)
                {
                    _pendingFirstFrame.Add(c);
                    continue;
                }

                c.FirstFrameDone = true;
                Guard(c, "OnFirstFrame", c.OnFirstFrame);
            }
        }

        foreach (var c in LiveComponents())
        {
            // Checked per call: an earlier call in this loop may have destroyed it.
            if (!c.Destroyed && c.FirstFrameDone && c.Enabled && c.SceneObject.ActiveInHierarchy)
            {
                Guard(c, "OnFrame", c.OnFrame);
            }
        }

        Tasks.StepFrame();

        GuardFrameStep("GUI start", () => Presenter?.BeginGui(this));
        foreach (var c in LiveComponents())
        {
            if (!c.Destroyed && c.Created && c.Enabled && c.SceneObject.ActiveInHierarchy)
            {
                Guard(c, "OnGui", c.OnGui);
            }
        }

        GuardFrameStep("GUI end", () => Presenter?.EndGui(this));
        try
        {
            Presenter?.Draw(this);
        }
        catch (Exception ex)
        {
            Log.Error("[Engine] drawing failed: " + ex);
        }

        Tasks.StepEndOfFrame();
        try
        {
            FrameEnded?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Error("[Engine] end-of-frame work failed: " + ex);
        }

        _components.RemoveAll(c => c.Destroyed);
    }

    /// <summary>Runs the quit calls of every live component (once), then releases the engine.</summary>
    public void Shutdown()
    {
        if (_disposed)
        {
            return;
        }

        MakeCurrent();
        foreach (var c in LiveComponents())
        {
            if (c.Created && !c.Destroyed)
            {
                Guard(c, "OnAppQuit", c.OnAppQuit);
            }
        }

        Dispose();
    }

    /// <summary>Releases the engine without quit calls (as a killed process would); every object becomes gone.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        DisposeServices();
        foreach (var service in _services.Values.OfType<IDisposable>().ToArray())
        {
            try
            {
                service.Dispose();
            }
            catch (Exception ex)
            {
                Log.Error("[Engine] releasing " + service.GetType().Name + " failed: " + ex.Message);
            }
        }

        _services.Clear();
        if (ReferenceEquals(t_current, this))
        {
            t_current = null;
        }
    }

    internal void RegisterComponent(Component c) => _components.Add(c);

    internal void CreateComponent(Component c)
    {
        if (c.Created || c.Destroyed)
        {
            return;
        }

        c.Created = true;
        _pendingFirstFrame.Add(c);
        Guard(c, "OnCreate", c.OnCreate);
    }

    internal void CreatePendingComponents(SceneObject obj)
    {
        foreach (var c in obj.Components.ToArray())
        {
            CreateComponent(c);
        }

        foreach (var child in obj.Children.ToArray())
        {
            if (child.ActiveSelf)
            {
                CreatePendingComponents(child);
            }
        }
    }

    internal void DestroyComponent(Component c)
    {
        if (c.Destroyed)
        {
            return;
        }

        Tasks.StopAll(c);
        if (c.Created)
        {
            Guard(c, "OnDestroyed", c.OnDestroyed);
        }

        c.MarkDestroyed();
        c.SceneObject.RemoveDestroyedComponent(c);
    }

    private List<Component> LiveComponents() => _components.Where(c => !c.Destroyed).ToList();

    private void Guard(Component c, string call, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Error("[Engine] " + call + " of " + c + " failed: " + ex);
        }
    }

    private void GuardFrameStep(string step, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Error("[Engine] " + step + " failed: " + ex);
        }
    }

    private void DeliverMessage(string objectName, string handler, string payload)
    {
        var target = FindObject(objectName);
        if (target is null)
        {
            Log.Warning("[Engine] message '" + handler + "' dropped: no object named '" + objectName + "'.");
            return;
        }

        foreach (var c in target.Components.ToArray())
        {
            var method = c.GetType().GetMethod(handler, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
            if (method is null)
            {
                continue;
            }

            try
            {
                method.Invoke(c, [payload]);
            }
            catch (TargetInvocationException ex)
            {
                Log.Error("[Engine] message '" + handler + "' to '" + objectName + "' failed: " + (ex.InnerException ?? ex));
            }

            return;
        }

        Log.Warning("[Engine] message '" + handler + "' dropped: '" + objectName + "' has no such handler.");
    }

    partial void StartServices();

    partial void DisposeServices();
}
