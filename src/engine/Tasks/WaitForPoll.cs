namespace Bramble.Tasks;

/// <summary>
/// Waits one frame, like yielding null, for a task that looks once per frame at something that changes on its own
/// (a transfer's progress, a worker). The task resumes in the next frame whenever it runs; what differs is the host:
/// a host that sleeps between frames does not run frames back to back for it, but runs the next one after at most
/// the poll interval (<see cref="FrameTaskScheduler.PollSeconds"/>, a window's frame), or sooner when other work
/// is due or <see cref="WakeOn"/> is over. A manual-clock host steps it like any one-frame wait.
/// </summary>
/// <param name="wakeOn">A wait whose end should run the next frame at once (the request being polled); null for none.</param>
public sealed class WaitForPoll(IWakingFrameWait? wakeOn = null)
{
    /// <summary>A poll with nothing to wake on early; the wait holds no state.</summary>
    public static readonly WaitForPoll Instance = new();

    /// <summary>The wait whose end ends the host's sleep, or null.</summary>
    public IWakingFrameWait? WakeOn { get; } = wakeOn;
}
