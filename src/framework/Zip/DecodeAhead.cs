using System.Runtime.ExceptionServices;
using ICSharpCode.SharpZipLib.Zip;

namespace Framework.Inner;

/// <summary>
/// Decrypts and inflates the small entries that follow the current one on thread-pool workers, so the serial
/// classic cipher runs on several entries at once. The unpacking thread still takes the entries in archive
/// order and alone decides, through its callback, which are written; bytes of a refused entry are dropped.
/// </summary>
/// <remarks>
/// A job that no worker has started yet is claimed and run by the unpacking thread itself, so progress never
/// depends on a free pool thread (the launcher unpacks several archives on pool threads at once).
/// </remarks>
internal sealed class DecodeAhead
{
    // Larger entries are decoded by the unpacking thread straight into their file, keeping memory bounded.
    private const long MaxEntryBytes = 4L << 20;
    private const long MaxBytesInFlight = 64L << 20;

    private readonly ArchiveSource _source;
    private readonly List<ZipEntry> _entries;
    private readonly EntryLayout?[] _layouts;
    private readonly ArchiveSecrets? _secrets;
    private readonly DecodeJob?[] _jobs;
    private readonly int _window = Math.Clamp(Environment.ProcessorCount * 2, 2, 64);
    private int _scheduled;
    private long _bytesInFlight;

    /// <param name="layouts">The checked layout of each file entry; null for the entries never decoded.</param>
    public DecodeAhead(ArchiveSource source, List<ZipEntry> entries, EntryLayout?[] layouts, ArchiveSecrets? secrets)
    {
        _source = source;
        _entries = entries;
        _layouts = layouts;
        _secrets = secrets;
        _jobs = new DecodeJob?[entries.Count];
    }

    /// <summary>Queues decoding of entries after <paramref name="current"/> while the window and the memory budget allow.</summary>
    public void ScheduleFrom(int current)
    {
        _scheduled = Math.Max(_scheduled, current);
        while (_scheduled < _entries.Count && _scheduled < current + _window)
        {
            var entry = _entries[_scheduled];
            var layout = _layouts[_scheduled];
            if (layout is not null && entry.Size is >= 0 and <= MaxEntryBytes)
            {
                if (_bytesInFlight > 0 && _bytesInFlight + entry.Size > MaxBytesInFlight)
                {
                    return;
                }

                _bytesInFlight += entry.Size;
                var job = new DecodeJob(_source, entry, layout, _secrets);
                _jobs[_scheduled] = job;
                ThreadPool.UnsafeQueueUserWorkItem(static j => j.TryRun(), job, preferLocal: false);
            }

            _scheduled++;
        }
    }

    /// <summary>The decoded bytes of entry <paramref name="index"/>, or null when it was not queued. Rethrows its decoding error.</summary>
    public byte[]? Take(int index)
    {
        var job = Release(index);
        if (job is null)
        {
            return null;
        }

        job.TryRun();
        return job.Result();
    }

    /// <summary>Drops entry <paramref name="index"/>'s job (a refused entry).</summary>
    public void Discard(int index) => Release(index)?.Cancel();

    /// <summary>Cancels the jobs not started yet and waits for the running ones, so none reads the archive after it is closed.</summary>
    public void Drain()
    {
        for (var i = 0; i < _jobs.Length; i++)
        {
            _jobs[i]?.Cancel();
            _jobs[i] = null;
        }
    }

    private DecodeJob? Release(int index)
    {
        var job = _jobs[index];
        if (job is not null)
        {
            _jobs[index] = null;
            _bytesInFlight -= _entries[index].Size;
        }

        return job;
    }

    private sealed class DecodeJob(ArchiveSource source, ZipEntry entry, EntryLayout layout, ArchiveSecrets? secrets)
    {
        private const int Queued = 0;
        private const int Claimed = 1;
        private const int Cancelled = 2;

        private readonly ManualResetEventSlim _done = new(false);
        private int _state;
        private byte[]? _bytes;
        private ExceptionDispatchInfo? _error;

        /// <summary>Decodes the entry unless someone else claimed the job first.</summary>
        public void TryRun()
        {
            if (Interlocked.CompareExchange(ref _state, Claimed, Queued) != Queued)
            {
                return;
            }

            try
            {
                _bytes = Zip.DecodeToArray(source, entry, layout, secrets);
            }
#pragma warning disable CA1031 // Any decoding failure is handed to the unpacking thread, which reports it.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                _error = ExceptionDispatchInfo.Capture(ex);
            }
            finally
            {
                _done.Set();
            }
        }

        /// <summary>Waits for the decoding to end; returns its bytes or rethrows its error.</summary>
        public byte[] Result()
        {
            _done.Wait();
            _done.Dispose();
            _error?.Throw();
            return _bytes!;
        }

        /// <summary>Keeps a queued job from running, or waits for a running one to end; its outcome is dropped.</summary>
        public void Cancel()
        {
            if (Interlocked.CompareExchange(ref _state, Cancelled, Queued) == Queued)
            {
                return;
            }

            _done.Wait();
        }
    }
}
