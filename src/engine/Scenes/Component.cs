using System.Collections;
using Bramble.Tasks;

namespace Bramble.Scenes;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the virtual hooks on the main thread at fixed
/// moments: on creation, on the first frame, every frame, when the immediate-mode GUI is drawn, when the
/// app pauses or resumes, when it quits and when the component is destroyed.
/// A destroyed component compares equal to null.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;
    private bool _destroyed;

    /// <summary>The object this component is attached to.</summary>
    /// <exception cref="InvalidOperationException">The component was constructed but never attached.</exception>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException(GetType().FullName + " is not attached to a scene object.");

    /// <summary>The engine that owns the component.</summary>
    public Engine Engine => SceneObject.Engine;

    /// <summary>Whether the per-frame and GUI hooks run. Creation and destroy hooks run regardless.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Not destroyed and owned by the engine running on this thread.</summary>
    public bool IsAlive => !_destroyed && _sceneObject is not null && _sceneObject.IsAlive;

    internal bool Created { get; set; }

    internal bool FirstFrameDone { get; set; }

    internal bool Destroyed => _destroyed;

    /// <summary>Called once when the component is created on an active object (or when its object first becomes active).</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Called once, in the frame after creation, before the first <see cref="OnFrame"/>.</summary>
    protected internal virtual void OnFirstFrame()
    {
    }

    /// <summary>Called every frame while the component is enabled and its object active.</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>Called in the GUI phase of every frame while enabled and active.</summary>
    protected internal virtual void OnGui()
    {
    }

    /// <summary>Called when the app pauses (true) or resumes (false).</summary>
    protected internal virtual void OnAppPause(bool paused)
    {
    }

    /// <summary>Called once when the app quits.</summary>
    protected internal virtual void OnAppQuit()
    {
    }

    /// <summary>Called once when the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Starts a frame task owned by this component; it runs at once up to its first wait.</summary>
    public FrameTask StartTask(IEnumerator routine) => Engine.Tasks.Start(routine, this);

    /// <summary>Stops a task started by this component. A finished or foreign task is ignored.</summary>
    public void StopTask(FrameTask? task)
    {
        if (task is not null && ReferenceEquals(task.Owner, this))
        {
            task.Stop();
        }
    }

    /// <summary>Stops every task this component started.</summary>
    public void StopAllTasks() => Engine.Tasks.StopAll(this);

    /// <summary>Finds a component of type <typeparamref name="T"/> on the same object.</summary>
    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    /// <summary>Destroys this component (not its object).</summary>
    public void Destroy() => SceneObject.DestroyComponent(this);

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal void MarkDestroyed() => _destroyed = true;

    /// <summary>The object's name and the component's full type name.</summary>
    public override string ToString() => (_sceneObject?.Name ?? "?") + " (" + GetType().FullName + ")";

    /// <summary>Liveness-aware equality: a destroyed component equals null.</summary>
    public static bool operator ==(Component? left, Component? right)
    {
        var leftAlive = left is not null && left.IsAlive;
        var rightAlive = right is not null && right.IsAlive;
        if (!leftAlive || !rightAlive)
        {
            return !leftAlive && !rightAlive;
        }

        return ReferenceEquals(left, right);
    }

    /// <summary>Liveness-aware inequality.</summary>
    public static bool operator !=(Component? left, Component? right) => !(left == right);

    /// <inheritdoc />
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    /// <inheritdoc />
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
