namespace Bramble.Tasks;

/// <summary>Waits until a worker's <see cref="Task"/> has ended (ran to completion, failed or was cancelled).</summary>
/// <param name="work">The worker; its outcome is left to the caller to read.</param>
public sealed class WaitForWorker(Task work) : IWakingFrameWait
{
    private readonly Task _work = work ?? throw new ArgumentNullException(nameof(work));
    private Action? _wake;
    private bool _continued;

    /// <inheritdoc />
    public bool KeepWaiting => !_work.IsCompleted;

    /// <inheritdoc />
    public void WakeWhenDone(Action wake)
    {
        ArgumentNullException.ThrowIfNull(wake);
        Volatile.Write(ref _wake, wake);
        if (_continued)
        {
            return;
        }

        // One continuation for however many waits: it calls the latest action.
        _continued = true;
        _work.ContinueWith(static (_, state) => Volatile.Read(ref ((WaitForWorker)state!)._wake)?.Invoke(), this,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
