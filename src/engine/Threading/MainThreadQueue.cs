using System.Collections.Concurrent;

namespace Bramble.Threading;

/// <summary>
/// Work posted from any thread to run on the main thread. The engine drains it once per frame,
/// before anything else, in the order posted; work posted while draining runs in the next frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Queues <paramref name="work"/>. Safe from any thread.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _queue.Enqueue(work);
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
