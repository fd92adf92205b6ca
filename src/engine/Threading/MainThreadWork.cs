using System.Collections.Concurrent;
using System.Diagnostics;

namespace Bramble.Threading;

/// <summary>
/// Work posted from any thread to run on the main thread. The engine drains it once per frame,
/// before anything else, in the order posted; work posted while draining runs in the next frame.
/// </summary>
public sealed class MainThreadWork
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly object _signal = new();
    private int _waiters;
    private int _woken;

    /// <summary>Queues <paramref name="work"/> and wakes a host waiting for work. Safe from any thread.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _queue.Enqueue(work);
        PulseWaiters();
    }

    /// <summary>
    /// Ends a host's <see cref="WaitForPost"/> without queuing work: something a frame task waits on is over. A wake
    /// while no host waits ends the next wait at once. Safe from any thread.
    /// </summary>
    public void Wake()
    {
        Interlocked.Exchange(ref _woken, 1);
        PulseWaiters();
    }

    private void PulseWaiters()
    {
        if (Volatile.Read(ref _waiters) > 0)
        {
            lock (_signal)
            {
                Monitor.PulseAll(_signal);
            }
        }
    }

    /// <summary>Blocks until work is queued, a <see cref="Wake"/> came or <paramref name="timeout"/> passed. For a host between frames.</summary>
    /// <returns>Whether work is queued or a wake came.</returns>
    public bool WaitForPost(TimeSpan timeout)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        lock (_signal)
        {
            // Counted before the queue is looked at, so a post that finds no waiter was queued before this look.
            Interlocked.Increment(ref _waiters);
            try
            {
                while (_queue.IsEmpty)
                {
                    if (Interlocked.Exchange(ref _woken, 0) == 1)
                    {
                        return true;
                    }

                    var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), deadline);
                    if (left <= TimeSpan.Zero)
                    {
                        return false;
                    }

                    // A wake without a post (or a wait rounded short) waits again for the rest of the time.
                    Monitor.Wait(_signal, left);
                }

                return true;
            }
            finally
            {
                Interlocked.Decrement(ref _waiters);
            }
        }
    }

    /// <summary>Number of queued items.</summary>
    public int Count => _queue.Count;

    /// <summary>Runs the items queued before this call. Main thread only.</summary>
    /// <param name="onError">Receives an item's exception; the next item still runs.</param>
    public void Drain(Action<Exception> onError)
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                onError(ex);
            }
        }
    }
}
