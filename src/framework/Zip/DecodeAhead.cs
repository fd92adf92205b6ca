using System.Runtime.ExceptionServices;
using ICSharpCode.SharpZipLib.Zip;

namespace Framework.Inner;

/// <summary>
/// Decrypts and inflates the entries that follow the current one on thread-pool workers, so the serial classic
/// cipher runs on several entries at once, large ones included. The unpacking thread still takes the entries in
/// archive order and alone decides, through its callback, which are written; bytes of a refused entry are dropped.
/// What is decoded ahead is bounded by a <see cref="DecodeBudget"/> that concurrent unpacks share.
/// </summary>
/// <remarks>
/// A job that no worker has started yet is claimed and run by the unpacking thread itself, so progress never
/// depends on a free pool thread (the launcher unpacks several archives on pool threads at once). Reservations
/// never wait, so no unpack waits on another's memory: an entry that does not fit is decoded when its turn comes,
/// by the unpacking thread, straight into its file.
/// </remarks>
internal sealed class DecodeAhead
{
    private readonly ArchiveSource _source;
    private readonly List<ZipEntry> _entries;
    private readonly EntryLayout?[] _layouts;
    private readonly ArchiveSecrets? _secrets;
    private readonly DecodeBudget _budget;
    private readonly DecodeJob?[] _jobs;
    private readonly int _window = Math.Clamp(Environment.ProcessorCount * 2, 2, 64);

    // An entry that would take more than this share of the budget is always decoded by the unpacking thread.
    private readonly long _maxEntryBytes;
    private int _scheduled;

    /// <param name="layouts">The checked layout of each file entry; null for the entries never decoded.</param>
    public DecodeAhead(ArchiveSource source, List<ZipEntry> entries, EntryLayout?[] layouts, ArchiveSecrets? secrets, DecodeBudget budget)
    {
        _source = source;
        _entries = entries;
        _layouts = layouts;
        _secrets = secrets;
        _budget = budget;
        _maxEntryBytes = budget.Bytes / 2;
        _jobs = new DecodeJob?[entries.Count];
    }

    /// <summary>Queues decoding of entries after <paramref name="current"/> while the window and the budget allow.</summary>
    public void ScheduleFrom(int current)
    {
        _scheduled = Math.Max(_scheduled, current + 1);
        while (_scheduled < _entries.Count && _scheduled <= current + _window)
        {
            var entry = _entries[_scheduled];
            var layout = _layouts[_scheduled];
            if (layout is not null && entry.Size >= 0 && DecodedEntry.ReservationFor(entry.Size) <= _maxEntryBytes)
            {
                var reserved = DecodedEntry.ReservationFor(entry.Size);
                if (!_budget.TryReserve(reserved))
                {
                    // Later entries wait for this one, so the budget goes to entries in archive order.
                    return;
                }

                var job = new DecodeJob(_source, entry, layout, _secrets, _budget, reserved);
                _jobs[_scheduled] = job;
                ThreadPool.UnsafeQueueUserWorkItem(static j => j.TryRun(), job, preferLocal: false);
            }

            _scheduled++;
        }
    }

    /// <summary>
    /// The decoded bytes of entry <paramref name="index"/> (the caller disposes them once written), or null when it
    /// was not queued. Rethrows its decoding error.
    /// </summary>
    public DecodedEntry? Take(int index)
    {
        var job = _jobs[index];
        _jobs[index] = null;
        if (job is null)
        {
            return null;
        }

        job.TryRun();
        return job.Result();
    }

    /// <summary>Drops entry <paramref name="index"/>'s job (a refused entry).</summary>
    public void Discard(int index)
    {
        _jobs[index]?.Cancel();
        _jobs[index] = null;
    }

    /// <summary>Cancels the jobs not started yet and waits for the running ones, so none reads the archive after it is closed.</summary>
    public void Drain()
    {
        for (var i = 0; i < _jobs.Length; i++)
        {
            Discard(i);
        }
    }

    // Result and Cancel each end the job and free its signal; Dispose is that same release.
    private sealed class DecodeJob(ArchiveSource source, ZipEntry entry, EntryLayout layout, ArchiveSecrets? secrets, DecodeBudget budget, long reserved) : IDisposable
    {
        private const int Queued = 0;
        private const int Claimed = 1;
        private const int Cancelled = 2;

        private readonly ManualResetEventSlim _done = new(false);
        private int _state;
        private DecodedEntry? _decoded;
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
                _decoded = DecodedEntry.Decode(source, entry, layout, secrets, budget, reserved);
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

        /// <summary>Waits for the decoding to end; hands over its bytes or rethrows its error.</summary>
        public DecodedEntry Result()
        {
            _done.Wait();
            Dispose();
            _error?.Throw();
            var decoded = _decoded!;
            _decoded = null;
            return decoded;
        }

        /// <summary>Keeps a queued job from running, or waits for a running one to end; its outcome is dropped.</summary>
        public void Cancel()
        {
            if (Interlocked.CompareExchange(ref _state, Cancelled, Queued) == Queued)
            {
                budget.Release(reserved);
                Dispose();
                return;
            }

            _done.Wait();
            Dispose();
            _decoded?.Dispose();
            _decoded = null;
        }

        public void Dispose() => _done.Dispose();
    }
}
