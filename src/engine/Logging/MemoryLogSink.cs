namespace Bramble.Logging;

/// <summary>
/// Keeps the most recent entries in memory so tests can read the log: up to <see cref="MaxBytes"/> (message text
/// and a fixed cost per entry), dropping the oldest beyond it, so a long run stays bounded. Other sinks (the log
/// file) are not affected. Thread-safe.
/// </summary>
public sealed class MemoryLogSink : ILogSink
{
    /// <summary>The default budget: 4 MiB, some tens of thousands of lines.</summary>
    public const long DefaultMaxBytes = 4L << 20;

    // What an entry costs besides its text: the entry, the string's header and the queue's slot.
    private const long EntryCost = 80;

    private readonly Queue<LogEntry> _entries = new();
    private readonly Lock _lock = new();
    private long _bytes;
    private long _dropped;

    /// <summary>Creates a sink that keeps the most recent entries within <paramref name="maxBytes"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="maxBytes"/> is not positive.</exception>
    public MemoryLogSink(long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        MaxBytes = maxBytes;
    }

    /// <summary>The most memory the kept entries take; the newest entry is kept even when it alone is larger.</summary>
    public long MaxBytes { get; }

    /// <summary>How many of the oldest entries were dropped to stay within <see cref="MaxBytes"/>.</summary>
    public long Dropped
    {
        get
        {
            lock (_lock)
            {
                return _dropped;
            }
        }
    }

    /// <summary>A copy of the entries kept, in order.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_lock)
            {
                return [.. _entries];
            }
        }
    }

    /// <summary>The messages kept, in order.</summary>
    public IReadOnlyList<string> Messages => [.. Entries.Select(e => e.Message)];

    /// <summary>Whether any kept entry's message contains <paramref name="text"/>.</summary>
    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>Forgets all entries (and the count of dropped ones).</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _entries.Clear();
            _bytes = 0;
            _dropped = 0;
        }
    }

    /// <inheritdoc />
    public void Write(LogEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        lock (_lock)
        {
            _entries.Enqueue(entry);
            _bytes += CostOf(entry);
            while (_bytes > MaxBytes && _entries.Count > 1)
            {
                _bytes -= CostOf(_entries.Dequeue());
                _dropped++;
            }
        }
    }

    private static long CostOf(LogEntry entry) => EntryCost + (2L * entry.Message.Length);
}
