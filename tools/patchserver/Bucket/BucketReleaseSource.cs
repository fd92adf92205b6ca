using GameShell.PatchServer.Releases;

namespace GameShell.PatchServer.Bucket;

/// <summary>
/// The hot-patch service's view of a bucket release store: an in-memory snapshot (the index and the records
/// of every release it serves) that queries read without touching the bucket. A background loop revalidates
/// the index with a conditional GET at most once per <see cref="RefreshInterval"/>; a changed index is
/// adopted only when it is whole and every release it serves has its record, so a damaged, half-written or
/// dangling index, or an unreachable bucket, leaves the last good snapshot in use, said in the log and
/// in <see cref="Health"/>. Records are immutable, so each is fetched once.
/// </summary>
public sealed class BucketReleaseSource : IReleaseSource, IAsyncDisposable
{
    private readonly BucketReleaseStore _store;
    private readonly Action<string> _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly TimeProvider _time;
    private Snapshot? _snapshot;
    private volatile ReleaseSourceHealth _health;
    private string? _lastProblem;
    private Task? _loop;

    private sealed record Snapshot(ReleaseIndex Index, IReadOnlyDictionary<string, string> Records, string ETag, DateTimeOffset ReadAt);

    /// <summary>A source over <paramref name="location"/>, logging state changes through <paramref name="log"/> (any thread).</summary>
    public BucketReleaseSource(BucketLocation location, Action<string> log, TimeProvider? time = null)
    {
        _store = new BucketReleaseStore(location);
        _log = log;
        _time = time ?? TimeProvider.System;
        _health = new ReleaseSourceHealth("empty", Describe(location), null, null, "not read yet");
    }

    /// <summary>Longest time between two checks of the index.</summary>
    public TimeSpan RefreshInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <inheritdoc/>
    public ReleaseSourceHealth Health => _health;

    /// <summary>Reads the first snapshot (a failure is logged and retried by the loop), then starts the loop.</summary>
    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        await RefreshAsync(cancellationToken);
        _loop = Task.Run(() => LoopAsync(_stop.Token), CancellationToken.None);
    }

    /// <inheritdoc/>
    public ReleaseIndex ReadIndex() =>
        Volatile.Read(ref _snapshot)?.Index
        ?? throw new InvalidDataException($"no release index read yet from {_store.Location}: {_health.Problem}");

    /// <inheritdoc/>
    public string ReadRecord(string release)
    {
        var snapshot = Volatile.Read(ref _snapshot);
        if (snapshot is not null && snapshot.Records.TryGetValue(release, out string? text))
        {
            return text;
        }
        throw new FileNotFoundException($"the record of release '{release}' is not in {_store.Location} ({BucketReleaseStore.RecordKey(release)})");
    }

    /// <inheritdoc/>
    /// <remarks>
    /// The bucket does not carry the studio's statements yet: a bucket-served release has none, so devices that
    /// hold the studio's keys refuse it (they fail closed) until statements are published beside the bucket's index.
    /// </remarks>
    public string? ReadStatement(string channel, string release) => null;

    /// <summary>Checks the index once now; returns whether a new snapshot was adopted.</summary>
    public async Task<bool> RefreshAsync(CancellationToken cancellationToken = default)
    {
        var current = Volatile.Read(ref _snapshot);
        var now = _time.GetUtcNow();
        try
        {
            var read = await _store.ReadIndexTextAsync(current?.ETag, cancellationToken);
            if (read is null)
            {
                Settle(current, now, null);
                return false;
            }
            var (text, etag) = read.Value;
            var index = etag is "" or null ? new ReleaseIndex() : ReleaseIndexJson.Parse(text, $"{BucketReleaseStore.IndexKey} in {_store.Location}");
            var records = await RecordsOfAsync(index, current, cancellationToken);
            var next = new Snapshot(index, records, etag ?? "", now);
            Volatile.Write(ref _snapshot, next);
            Settle(next, now, null);
            _log($"release index {(etag is "" or null ? "absent (no channels)" : etag)} adopted from {_store.Location}: {Summary(index)}");
            return true;
        }
        catch (Exception e) when (e is BucketUnavailableException or InvalidDataException)
        {
            string cause = e is BucketUnavailableException ? "bucket unreachable: " + e.Message : "release index damaged: " + e.Message;
            Settle(current, now, cause);
            return false;
        }
    }

    /// <summary>Stops the loop.</summary>
    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        if (_loop is not null)
        {
            await _loop;
        }
        _store.Dispose();
        _stop.Dispose();
    }

    private async Task LoopAsync(CancellationToken cancellationToken)
    {
        using var timer = new PeriodicTimer(RefreshInterval, _time);
        while (!cancellationToken.IsCancellationRequested)
        {
            try
            {
                await timer.WaitForNextTickAsync(cancellationToken);
                await RefreshAsync(cancellationToken);
            }
            catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
            {
                _log($"release source {_store.Location} stopped");
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The loop is what keeps the snapshot fresh: a fault it did not foresee is logged and the next tick tries again.
                Settle(Volatile.Read(ref _snapshot), _time.GetUtcNow(), "release index check failed: " + e.Message);
            }
        }
    }

    // Every release the index serves needs its record; records already held are kept (they never change).
    private async Task<Dictionary<string, string>> RecordsOfAsync(ReleaseIndex index, Snapshot? current, CancellationToken cancellationToken)
    {
        var records = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (channel, releases) in index.Channels)
        {
            foreach (string? release in new[] { releases.Current, releases.Staged?.Release })
            {
                if (release is null || records.ContainsKey(release))
                {
                    continue;
                }
                if (current is not null && current.Records.TryGetValue(release, out string? held))
                {
                    records[release] = held;
                    continue;
                }
                records[release] = await _store.ReadRecordAsync(release, cancellationToken)
                    ?? throw new InvalidDataException($"it serves release '{release}' on channel '{channel}', whose record {BucketReleaseStore.RecordKey(release)} is missing");
            }
        }
        return records;
    }

    // Logs only changes of state, so an outage of minutes is one line, not one per second.
    private void Settle(Snapshot? snapshot, DateTimeOffset now, string? problem)
    {
        string status = snapshot is null ? "empty" : problem is null ? "ok" : "stale";
        _health = new ReleaseSourceHealth(status, _health.Source, snapshot?.ReadAt, now, problem);
        if (problem == _lastProblem)
        {
            return;
        }
        _lastProblem = problem;
        if (problem is null)
        {
            _log($"release index of {_store.Location} readable again");
        }
        else if (snapshot is null)
        {
            _log($"{problem}; no snapshot to answer from yet");
        }
        else
        {
            _log($"{problem}; answering from the snapshot read at {snapshot.ReadAt:O}");
        }
    }

    private static string Summary(ReleaseIndex index) => index.Channels.Count == 0
        ? "no channels"
        : string.Join(", ", index.Channels.Select(c => $"{c.Key} → {c.Value.Current ?? "(none)"}{(c.Value.Staged is { } s ? $" (+{s.Release} at {s.Percent}%)" : "")}"));

    private static string Describe(BucketLocation location) => "bucket " + location.Bucket + " at " + location.ServiceUrl;
}
