namespace Bramble.Android;

/// <summary>
/// The record of every Java call made through a bridge, in order: class, method, argument kinds and values,
/// and the result or failure. Tests read it; the app can print it as JSON lines.
/// </summary>
public sealed class CallJournal
{
    private readonly List<JournalEntry> _entries = [];
    private readonly object _gate = new();
    private long _sequence;
    private int _capacity = 50_000;

    /// <summary>Raised on the calling thread after each call has been recorded with its outcome.</summary>
    public event Action<JournalEntry>? Recorded;

    /// <summary>
    /// How many entries are kept in memory; older ones are dropped first (a long run polls the SDK every
    /// frame). <see cref="Recorded"/> and a <see cref="JournalFile"/> still see every call.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">Less than 1.</exception>
    public int Capacity
    {
        get => _capacity;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            lock (_gate)
            {
                _capacity = value;
                Trim();
            }
        }
    }

    /// <summary>Entries dropped because of <see cref="Capacity"/> (entry sequence numbers still count them).</summary>
    public long DroppedCount { get; private set; }

    /// <summary>A snapshot of the entries, oldest first.</summary>
    public IReadOnlyList<JournalEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                return _entries.ToArray();
            }
        }
    }

    /// <summary>The entries of one method (of one class when <paramref name="className"/> is given), oldest first.</summary>
    public IReadOnlyList<JournalEntry> Calls(string method, string? className = null) =>
        Entries.Where(e => e.Method == method && (className is null || e.ClassName == className)).ToList();

    /// <summary>Forgets every entry.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }

    /// <summary>The entries as JSON lines, oldest first.</summary>
    public string ToJsonLines() => string.Concat(Entries.Select(e => e.ToJsonLine() + "\n"));

    /// <summary>Writes the entries as JSON lines.</summary>
    public void WriteJsonLines(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        foreach (var e in Entries)
        {
            writer.WriteLine(e.ToJsonLine());
        }
    }

    internal JournalEntry Begin(JournalCallKind kind, string className, string method, string? target, IReadOnlyList<JavaValue> args, long frame)
    {
        lock (_gate)
        {
            var entry = new JournalEntry(++_sequence, kind, className, method, target, args.Select(a => new JournalArgument(a)).ToList(), frame);
            _entries.Add(entry);
            Trim();
            return entry;
        }
    }

    internal void Complete(JournalEntry entry, string? result, string? error)
    {
        entry.Result = result;
        entry.Error = error;
        Recorded?.Invoke(entry);
    }

    private void Trim()
    {
        var excess = _entries.Count - _capacity;
        if (excess > 0)
        {
            _entries.RemoveRange(0, excess);
            DroppedCount += excess;
        }
    }
}
