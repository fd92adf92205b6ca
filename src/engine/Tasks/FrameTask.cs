using System.Collections;
using Bramble.Scenes;

namespace Bramble.Tasks;

/// <summary>
/// A running frame task: an iterator the engine steps once per frame. Yield null to wait a frame,
/// or a <see cref="WaitForSeconds"/>, <see cref="WaitForRealSeconds"/>, <see cref="WaitForEndOfFrame"/>,
/// an <see cref="IFrameWait"/> (a web request is one), another <see cref="FrameTask"/>, or an iterator
/// (run as a nested task and waited for). Yielding it also makes this handle a wait for the task's end.
/// </summary>
public sealed class FrameTask : IFrameWait
{
    private readonly IEnumerator _routine;

    internal FrameTask(IEnumerator routine, Component? owner, FrameTaskScheduler scheduler)
    {
        _routine = routine;
        Owner = owner;
        Scheduler = scheduler;
    }

    /// <summary>The component that started the task, or null for an engine task.</summary>
    public Component? Owner { get; }

    /// <summary>The task ended: its iterator finished, it failed, it was stopped or its owner was destroyed.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The exception that ended the task, if any.</summary>
    public Exception? Error { get; private set; }

    /// <inheritdoc />
    public bool KeepWaiting => !IsDone;

    internal FrameTaskScheduler Scheduler { get; }

    internal object? Wait { get; set; }

    internal double WaitUntilTime { get; set; }

    internal long LastStepFrame { get; set; } = -1;

    internal FrameTask? Parent { get; set; }

    internal IEnumerator Routine => _routine;

    /// <summary>Stops the task (and the nested task it waits for). Safe to call twice.</summary>
    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        // Finish first: a nested child that stops afterwards must not resume this task's code.
        var child = Wait is FrameTask c && ReferenceEquals(c.Parent, this) ? c : null;
        Finish(null);
        child?.Stop();
    }

    internal void Finish(Exception? error)
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        Error = error;
        Wait = null;
        if (!Stepping)
        {
            ReleaseRoutine();
        }

        Scheduler.OnTaskFinished(this);
    }

    internal bool Stepping { get; set; }

    // A task that stops early still runs the iterator's finally blocks, so "using" in frame tasks releases its
    // requests and files. A running iterator is released by the scheduler once its step returns.
    internal void ReleaseRoutine()
    {
        if (_routine is not IDisposable disposable)
        {
            return;
        }

        try
        {
            disposable.Dispose();
        }
        catch (Exception ex)
        {
            Scheduler.LogReleaseFailure(this, ex);
        }
    }
}
