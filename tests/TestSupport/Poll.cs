namespace GameShell.TestSupport;

/// <summary>Waits that poll for a condition (a log line, a file, a pixel, a server answer) instead of sleeping a fixed time.</summary>
public static class Poll
{
    private static readonly TimeSpan DefaultInterval = TimeSpan.FromMilliseconds(20);

    /// <summary>Checks <paramref name="condition"/> until it holds or <paramref name="limit"/> passes; returns whether it held (checked once more at the end).</summary>
    public static bool Within(TimeSpan limit, Func<bool> condition, TimeSpan? interval = null)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(interval ?? DefaultInterval);
        }

        return condition();
    }

    /// <summary>Checks <paramref name="condition"/> until it holds or <paramref name="limit"/> passes; returns whether it held (checked once more at the end).</summary>
    public static async Task<bool> WithinAsync(TimeSpan limit, Func<Task<bool>> condition, TimeSpan? interval = null)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            if (await condition().ConfigureAwait(false))
            {
                return true;
            }

            await Task.Delay(interval ?? DefaultInterval).ConfigureAwait(false);
        }

        return await condition().ConfigureAwait(false);
    }

    /// <summary>Checks <paramref name="condition"/> until it holds; stops early when <paramref name="giveUp"/> holds (a process ended).</summary>
    /// <exception cref="TimeoutException">It did not hold within <paramref name="limit"/> or <paramref name="giveUp"/> held; the message is <paramref name="failure"/>'s.</exception>
    public static void Until(Func<bool> condition, TimeSpan limit, Func<string> failure, Func<bool>? giveUp = null, TimeSpan? interval = null)
    {
        var until = DateTime.UtcNow + limit;
        while (!condition())
        {
            if (DateTime.UtcNow > until || (giveUp?.Invoke() ?? false))
            {
                throw new TimeoutException(failure());
            }

            Thread.Sleep(interval ?? DefaultInterval);
        }
    }

    /// <summary>Waits for <paramref name="value"/> to give a non-null result and returns it; null when <paramref name="limit"/> passes first.</summary>
    public static T? For<T>(TimeSpan limit, Func<T?> value, TimeSpan? interval = null)
        where T : class
    {
        T? found = null;
        Within(limit, () => (found = value()) is not null, interval);
        return found;
    }
}
