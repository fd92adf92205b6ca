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

    /// <summary>Raised on the calling thread after each call has been recorded with its outcome.</summary>
    public event Action<JournalEntry>? Recorded;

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
            return entry;
        }
    }

    internal void Complete(JournalEntry entry, string? result, string? error)
    {
        entry.Result = result;
        entry.Error = error;
        Recorded?.Invoke(entry);
    }
}
