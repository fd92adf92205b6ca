using System.Globalization;
using GameShell.PatchServer.Bucket;
using GameShell.PatchServer.Releases;
using GameShell.Publish.Packing;
using GameShell.Publish.Records;

namespace GameShell.Publish.Publishing;

/// <summary>
/// Publishes a packed release into a bucket release store, the way <see cref="ServerPublisher"/> does into a
/// folder, in an order that keeps devices safe at every point: archives first (each created only where none
/// is and checked by its digest), then the record (created only where none is, read back), and only then the
/// index, replaced whole and only if nobody changed it meanwhile. A kill before the index write leaves the
/// old release served (the new objects are unreferenced); the index write itself is one atomic PUT.
/// </summary>
public sealed class BucketPublisher : IDisposable
{
    private readonly S3Publisher _archives;
    private readonly BucketReleaseStore _store;

    /// <summary>Publishes into the bucket of <paramref name="settings"/> (archives under its key prefix, records and index at its root).</summary>
    public BucketPublisher(S3Settings settings)
    {
        _archives = new S3Publisher(settings);
        _store = new BucketReleaseStore(LocationOf(settings));
    }

    /// <summary>The release store written to.</summary>
    public BucketReleaseStore Store => _store;

    /// <summary>The bucket of <paramref name="settings"/> as the release store sees it.</summary>
    public static BucketLocation LocationOf(S3Settings settings) => new()
    {
        ServiceUrl = settings.ServiceUrl,
        Bucket = settings.Bucket,
        AccessKey = settings.AccessKey,
        SecretKey = settings.SecretKey,
        PathStyle = settings.PathStyle,
        Region = settings.Region,
    };

    /// <summary>Publishes the release in <paramref name="releaseDirectory"/> to <paramref name="channel"/>.</summary>
    /// <param name="releaseDirectory">A folder written by the packer.</param>
    /// <param name="channel">Channel code the release is for.</param>
    /// <param name="release">Release id; by default the record's "GameVerInnerCode".</param>
    /// <param name="percent">100 makes it current; 1 to 99 stages it for that share of players.</param>
    /// <param name="cancellationToken">Stops between requests.</param>
    /// <exception cref="ContentRefusedException">The release is inconsistent, the bucket refused, or an object differs; the index is unchanged.</exception>
    /// <exception cref="ReleaseIndexConflictException">Another publisher changed the index meanwhile; this one changed nothing in it.</exception>
    public async Task<PublishOutcome> PublishAsync(string releaseDirectory, string channel, string? release = null, int percent = 100, CancellationToken cancellationToken = default)
    {
        if (percent is < 1 or > 100)
        {
            throw new ContentRefusedException($"share {percent}% is not 1 to 100");
        }
        if (string.IsNullOrEmpty(channel))
        {
            throw new ContentRefusedException("a channel code is needed");
        }
        string recordPath = Path.Combine(releaseDirectory, ReleasePacker.RecordFileName);
        HotUpdateConfig record;
        try
        {
            record = VersionRecordJson.Read(File.ReadAllText(recordPath));
        }
        catch (InvalidDataException e)
        {
            throw new ContentRefusedException($"{recordPath}: {e.Message}", e);
        }
        // The service hands the record out whole on every query: compact keeps the answer small.
        string recordText = VersionRecordJson.Write(record, indented: false);
        release ??= record.GameVerInnerCode.ToString(CultureInfo.InvariantCulture);
        if (!ReleaseName.IsPlain(release))
        {
            throw new ContentRefusedException($"release id '{release}' is not a plain name");
        }
        string? published = await Guard(() => _store.ReadRecordAsync(release, cancellationToken));
        if (published is not null && published != recordText)
        {
            throw new ContentRefusedException($"release '{release}' is already published in {_store.Location} with a different record; choose a new release id");
        }

        var (uploaded, kept) = await _archives.PublishAsync(releaseDirectory, cancellationToken);
        await Guard(() => _store.AddReleaseAsync(release, recordText, cancellationToken));
        await Guard(() => percent == 100
            ? _store.PromoteAsync(channel, release, cancellationToken)
            : _store.StageAsync(channel, release, percent, cancellationToken));
        return new PublishOutcome(release, channel, percent, uploaded, kept);
    }

    /// <summary>Releases the clients.</summary>
    public void Dispose()
    {
        _archives.Dispose();
        _store.Dispose();
    }

    private static async Task<T> Guard<T>(Func<Task<T>> call)
    {
        try
        {
            return await call();
        }
        catch (BucketUnavailableException e)
        {
            throw new ContentRefusedException(e.Message, e);
        }
    }

    private static async Task Guard(Func<Task> call)
    {
        try
        {
            await call();
        }
        catch (BucketUnavailableException e)
        {
            throw new ContentRefusedException(e.Message, e);
        }
    }
}
