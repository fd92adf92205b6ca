using System.Collections;
using Bramble.Scenes;

namespace Bramble.Tasks;

/// <summary>Steps every running frame task once per frame. Main thread only.</summary>
public sealed class FrameTaskScheduler
{
    private readonly Engine _engine;
    private readonly List<FrameTask> _tasks = [];
    private readonly Action _wake;
    private bool _inEndOfFrame;

    internal FrameTaskScheduler(Engine engine)
    {
        _engine = engine;
        _wake = engine.MainThread.Wake;
    }

    /// <summary>
    /// Real seconds a host that sleeps between frames may leave between frames while the only tasks due wait a
    /// <see cref="WaitForPoll"/>: a window's frame (1/60 s) by default.
    /// </summary>
    public double PollSeconds { get; set; } = 1.0 / 60;

    /// <summary>Number of tasks not yet finished.</summary>
    public int RunningCount => _tasks.Count(t => !t.IsDone);

    /// <summary>
    /// Whether a task resumes at the next frame however little time passes: it waits a frame, for the end of a frame,
    /// on a condition (looked at every frame), on a task that has ended, or on a waking wait or poll that is over.
    /// A waking wait still running and a poll are not due: they wake the host or are due after the poll interval.
    /// </summary>
    internal bool AnyDueWithoutTime() => _tasks.Any(t => !t.IsDone && t.Wait switch
    {
        TimedWait => false,
        FrameTask other => other.IsDone,
        WaitForPoll poll => poll.WakeOn is { KeepWaiting: false },
        IWakingFrameWait waking => !waking.KeepWaiting,
        _ => true,
    });

    /// <summary>
    /// Real seconds until the earliest timed wait ends (game-time waits scaled; none while time stands still), a poll
    /// counting as a real-time wait of the poll interval from the frame it was yielded in.
    /// </summary>
    internal double? SecondsUntilTimedWait()
    {
        double? earliest = null;
        var time = _engine.Time;
        foreach (var task in _tasks)
        {
            if (task.IsDone || task.Wait is not (TimedWait or WaitForPoll))
            {
                continue;
            }

            double? left = task.Wait is WaitForPoll || ((TimedWait)task.Wait).Real ? task.WaitUntilTime - time.RealTimeSinceStartup
                : time.TimeScale > 0 ? (task.WaitUntilTime - time.Time) / time.TimeScale : null;
            if (left is { } l && (earliest is null || l < earliest))
            {
                earliest = l;
            }
        }

        return earliest;
    }

    /// <summary>Starts a task and runs it at once up to its first wait.</summary>
    /// <param name="routine">The iterator.</param>
    /// <param name="owner">The component whose destruction stops the task; null for none.</param>
    public FrameTask Start(IEnumerator routine, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(routine, owner, this);
        _tasks.Add(task);
        Advance(task);
        return task;
    }

    /// <summary>Stops every task started by <paramref name="owner"/>.</summary>
    public void StopAll(Component owner)
    {
        foreach (var task in _tasks.ToArray())
        {
            if (ReferenceEquals(task.Owner, owner))
            {
                task.Stop();
            }
        }
    }

    /// <summary>The frame-task phase: resumes every task whose wait is over.</summary>
    internal void StepFrame()
    {
        foreach (var task in _tasks.ToArray())
        {
            if (task.IsDone || task.LastStepFrame == _engine.Time.FrameCount)
            {
                continue;
            }

            if (OwnerGone(task))
            {
                task.Finish(null);
                continue;
            }

            bool over;
            try
            {
                over = WaitOver(task);
            }
            catch (Exception ex)
            {
                // A wait condition that throws ends its task like a throwing step, without leaving the frame.
                _engine.Log.Error("[FrameTask] " + (task.Owner?.ToString() ?? "engine task") + " failed in its wait condition: " + ex);
                task.Finish(ex);
                continue;
            }

            if (over)
            {
                Advance(task);
            }
        }

        _tasks.RemoveAll(t => t.IsDone);
    }

    /// <summary>The end-of-frame phase: resumes the tasks that waited for the end of the frame.</summary>
    internal void StepEndOfFrame()
    {
        _inEndOfFrame = true;
        try
        {
            foreach (var task in _tasks.ToArray())
            {
                if (!task.IsDone && task.Wait is WaitForEndOfFrame)
                {
                    if (OwnerGone(task))
                    {
                        task.Finish(null);
                    }
                    else
                    {
                        Advance(task);
                    }
                }
            }
        }
        finally
        {
            _inEndOfFrame = false;
        }

        _tasks.RemoveAll(t => t.IsDone);
    }

    internal void OnTaskFinished(FrameTask task)
    {
        // A nested task that ends resumes its parent at once, as if the parent's call returned.
        var parent = task.Parent;
        if (parent is not null && !parent.IsDone && ReferenceEquals(parent.Wait, task))
        {
            parent.Wait = null;
            if (!OwnerGone(parent))
            {
                Advance(parent);
            }
            else
            {
                parent.Finish(null);
            }
        }
    }

    internal void LogReleaseFailure(FrameTask task, Exception ex) =>
        _engine.Log.Error("[FrameTask] releasing " + (task.Owner?.ToString() ?? "engine task") + " failed: " + ex.Message);

    private static bool OwnerGone(FrameTask task) => task.Owner is not null && !task.Owner.IsAlive;

    private bool WaitOver(FrameTask task) => task.Wait switch
    {
        null => true,
        WaitForEndOfFrame => false,
        WaitForPoll => true,
        TimedWait timed => timed.Real ? _engine.Time.RealTimeSinceStartup >= task.WaitUntilTime : _engine.Time.Time >= task.WaitUntilTime,
        IFrameWait wait => !wait.KeepWaiting,
        _ => true,
    };

    private void Advance(FrameTask task)
    {
        task.LastStepFrame = _engine.Time.FrameCount;
        object? yielded;
        bool more;
        task.Stepping = true;
        try
        {
            more = task.Routine.MoveNext();
            yielded = more ? task.Routine.Current : null;
        }
        catch (Exception ex)
        {
            task.Stepping = false;
            _engine.Log.Error("[FrameTask] " + (task.Owner?.ToString() ?? "engine task") + " failed: " + ex);
            task.Finish(ex);
            return;
        }

        task.Stepping = false;
        if (!more || task.IsDone)
        {
            // Ended, or stopped from inside its own step: its finally blocks run now that it is no longer running.
            task.Finish(null);
            task.ReleaseRoutine();
            return;
        }

        switch (yielded)
        {
            case WaitForSeconds s:
                task.Wait = new TimedWait(false);
                task.WaitUntilTime = _engine.Time.Time + s.Seconds;
                break;
            case WaitForRealSeconds r:
                task.Wait = new TimedWait(true);
                task.WaitUntilTime = _engine.Time.RealTimeSinceStartup + r.Seconds;
                break;
            case WaitForEndOfFrame:
                // Yielding end-of-frame during the end-of-frame phase waits for the next frame's end.
                task.Wait = WaitForEndOfFrame.Instance;
                if (_inEndOfFrame)
                {
                    task.LastStepFrame = _engine.Time.FrameCount;
                }

                break;
            case WaitForPoll poll:
                task.Wait = poll;
                task.WaitUntilTime = _engine.Time.RealTimeSinceStartup + PollSeconds;
                if (poll.WakeOn is { KeepWaiting: true } pollOn)
                {
                    pollOn.WakeWhenDone(_wake);
                }

                break;
            case FrameTask other:
                task.Wait = other.IsDone ? null : other;
                break;
            case IEnumerator nested:
                var child = new FrameTask(nested, task.Owner, this) { Parent = task };
                _tasks.Add(child);
                task.Wait = child;
                Advance(child);
                break;
            case IWakingFrameWait waking:
                task.Wait = waking;
                if (waking.KeepWaiting)
                {
                    waking.WakeWhenDone(_wake);
                }

                break;
            default:
                task.Wait = yielded as IFrameWait;
                break;
        }
    }

    private sealed record TimedWait(bool Real);
}
