using Bramble.Logging;

namespace VeltoNS;

/// <summary>
/// A multicast game event with one argument: handlers are wired up by the scene's set-up or at run time and
/// called in the order they were added. A handler that throws is logged and the later ones still run.
/// Main thread only.
/// </summary>
/// <typeparam name="T">The argument type.</typeparam>
public class GameEvent<T>
{
    private readonly List<Action<T>> _handlers = [];

    /// <summary>Number of handlers wired up.</summary>
    public int ListenerCount => _handlers.Count;

    /// <summary>Adds a handler (the same handler added twice is called twice).</summary>
    public void AddListener(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.Add(handler);
    }

    /// <summary>Removes one occurrence of a handler; nothing happens for one that was never added.</summary>
    public void RemoveListener(Action<T> handler) => _handlers.Remove(handler);

    /// <summary>Removes every handler.</summary>
    public void RemoveAllListeners() => _handlers.Clear();

    /// <summary>Calls every handler with <paramref name="value"/>; handlers added meanwhile wait for the next firing.</summary>
    public void Invoke(T value)
    {
        foreach (var handler in _handlers.ToArray())
        {
            try
            {
                handler(value);
            }
            catch (Exception ex)
            {
                Log.Error("[" + GetType().Name + "] a handler failed: " + ex);
            }
        }
    }
}
