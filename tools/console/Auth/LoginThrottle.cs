using System.Collections.Concurrent;

namespace GameShell.ReleaseConsole.Auth;

/// <summary>
/// Limits failed logins per client address: after <see cref="MaxFailures"/> failures within <see cref="Window"/>
/// further attempts from that address are refused until the window has passed. Thread-safe.
/// </summary>
public sealed class LoginThrottle
{
    /// <summary>Failures allowed per window.</summary>
    public const int MaxFailures = 5;

    /// <summary>The window failures are counted over.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    private readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> _failures = new(StringComparer.Ordinal);
    private readonly TimeProvider _clock;

    /// <summary>A throttle timed by <paramref name="clock"/>.</summary>
    public LoginThrottle(TimeProvider clock)
    {
        _clock = clock;
    }

    /// <summary>Whether <paramref name="address"/> may try to log in now.</summary>
    public bool Allows(string address)
    {
        if (!_failures.TryGetValue(address, out var times))
        {
            return true;
        }
        lock (times)
        {
            Prune(times);
            return times.Count < MaxFailures;
        }
    }

    /// <summary>Records a failed login from <paramref name="address"/>.</summary>
    public void Failed(string address)
    {
        // Bounded: addresses whose failures have all aged out are dropped when many have gathered.
        if (_failures.Count > 10_000)
        {
            foreach (var (key, queue) in _failures)
            {
                lock (queue)
                {
                    Prune(queue);
                    if (queue.Count == 0)
                    {
                        _failures.TryRemove(key, out _);
                    }
                }
            }
        }
        var times = _failures.GetOrAdd(address, _ => new Queue<DateTimeOffset>());
        lock (times)
        {
            Prune(times);
            times.Enqueue(_clock.GetUtcNow());
        }
    }

    private void Prune(Queue<DateTimeOffset> times)
    {
        var now = _clock.GetUtcNow();
        while (times.Count > 0 && now - times.Peek() > Window)
        {
            times.Dequeue();
        }
    }
}
