using ICSharpCode.SharpZipLib.Zip;

namespace Framework.Inner;

/// <summary>
/// Decrypts and inflates the small entries that follow the current one on thread-pool workers, so the serial
/// classic cipher runs on several entries at once. The unpacking thread still takes the entries in archive
/// order and alone decides, through its callback, which are written; bytes of a refused entry are dropped.
/// </summary>
internal sealed class DecodeAhead
{
    // Larger entries are decoded by the unpacking thread straight into their file, keeping memory bounded.
    private const long MaxEntryBytes = 4L << 20;
    private const long MaxBytesInFlight = 64L << 20;

    private readonly ArchiveSource _source;
    private readonly List<ZipEntry> _entries;
    private readonly byte[]? _key;
    private readonly Task<byte[]>?[] _jobs;
    private readonly int _window = Math.Clamp(Environment.ProcessorCount * 2, 2, 64);
    private int _scheduled;
    private long _bytesInFlight;

    public DecodeAhead(ArchiveSource source, List<ZipEntry> entries, byte[]? key)
    {
        _source = source;
        _entries = entries;
        _key = key;
        _jobs = new Task<byte[]>?[entries.Count];
    }

    /// <summary>Starts decoding entries after <paramref name="current"/> while the window and the memory budget allow.</summary>
    public void ScheduleFrom(int current)
    {
        _scheduled = Math.Max(_scheduled, current);
        while (_scheduled < _entries.Count && _scheduled < current + _window)
        {
            var entry = _entries[_scheduled];
            if (entry.IsFile && !string.IsNullOrEmpty(entry.Name) && entry.Size is >= 0 and <= MaxEntryBytes)
            {
                if (_bytesInFlight > 0 && _bytesInFlight + entry.Size > MaxBytesInFlight)
                {
                    return;
                }

                _bytesInFlight += entry.Size;
                _jobs[_scheduled] = Task.Run(() => Zip.DecodeToArray(_source, entry, _key));
            }

            _scheduled++;
        }
    }

    /// <summary>The decoded bytes of entry <paramref name="index"/>, or null when it was not decoded ahead. Rethrows its decoding error.</summary>
    public byte[]? Take(int index)
    {
        var job = _jobs[index];
        if (job is null)
        {
            return null;
        }

        _jobs[index] = null;
        _bytesInFlight -= _entries[index].Size;
        return job.GetAwaiter().GetResult();
    }

    /// <summary>Drops entry <paramref name="index"/>'s result (a refused entry).</summary>
    public void Discard(int index)
    {
        var job = _jobs[index];
        if (job is not null)
        {
            _jobs[index] = null;
            _bytesInFlight -= _entries[index].Size;
            WaitQuietly(job);
        }
    }

    /// <summary>Waits for every job still running, so none reads the archive after it is closed.</summary>
    public void Drain()
    {
        for (var i = 0; i < _jobs.Length; i++)
        {
            if (_jobs[i] is { } job)
            {
                _jobs[i] = null;
                WaitQuietly(job);
            }
        }
    }

    // The outcome of a job nobody takes is of no interest (the archive already failed or the entry was
    // refused); reading Exception marks a failure as observed.
    private static void WaitQuietly(Task<byte[]> job)
    {
        ((IAsyncResult)job).AsyncWaitHandle.WaitOne();
        _ = job.Exception;
    }
}
