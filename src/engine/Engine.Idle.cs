namespace Bramble;

/// <summary>What a host that sleeps between frames asks the engine: is there work now, and when is the next due.</summary>
public sealed partial class Engine
{
    private readonly PriorityQueue<double, double> _wakes = new();

    /// <summary>
    /// Whether the next frame has work without waiting: queued main-thread work or messages, components waiting for
    /// their first-frame call, or a frame task that resumes however little time passes (it waits a frame, for the end
    /// of a frame, on a condition or a request). Tasks in a timed wait are not pending (see
    /// <see cref="SecondsUntilTimedWait"/>). Main thread.
    /// </summary>
    public bool HasPendingWork =>
        QuitRequested
        || MainThread.Count > 0
        || _pendingFirstFrame.Exists(c => c.IsAlive && !c.FirstFrameDone && c.Enabled && c.SceneObject.ActiveInHierarchy)
        || Tasks.AnyDueWithoutTime();

    /// <summary>
    /// Real seconds until the earliest timed wait of a frame task or wake asked with <see cref="ScheduleWake"/> is due
    /// (0 or less: due now, until a frame runs); null when nothing waits on time. Main thread.
    /// </summary>
    public double? SecondsUntilTimedWait
    {
        get
        {
            var tasks = Tasks.SecondsUntilTimedWait();
            if (!_wakes.TryPeek(out var at, out _))
            {
                return tasks;
            }

            var left = at - Time.RealTimeSinceStartup;
            return tasks is { } t && t < left ? t : left;
        }
    }

    /// <summary>
    /// Asks a host that sleeps between frames to run a frame once the real time since start-up reaches
    /// <paramref name="realTimeSinceStartup"/> (work due at a time that no frame task waits for, such as a delayed
    /// message). Main thread.
    /// </summary>
    public void ScheduleWake(double realTimeSinceStartup) => _wakes.Enqueue(realTimeSinceStartup, realTimeSinceStartup);

    // A frame that starts at or after a wake's time is the frame it asked for.
    private void DropPassedWakes()
    {
        var now = Time.RealTimeSinceStartup;
        while (_wakes.TryPeek(out var at, out _) && at <= now)
        {
            _wakes.Dequeue();
        }
    }
}
