using System.Globalization;
using System.Net;
using System.Text;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using GameShell.PatchServer.Releases;

namespace GameShell.PatchServer.Bucket;

/// <summary>
/// A release store in a bucket, laid out as a server folder: the index "releases.json" and one immutable
/// record per release under "releases/&lt;id&gt;/HotUpdateConfig.json" (archives live beside them under their
/// URL paths). Records are created only where none exists; the index is replaced whole and only if it is
/// still the one read (a conditional PUT), so two writers racing on it never lose a change silently: the
/// later one fails with <see cref="ReleaseIndexConflictException"/>. A single PUT is atomic for readers,
/// so they see the old index or the new one. Thread-safe; every call is one or two requests.
/// </summary>
public sealed class BucketReleaseStore : IDisposable
{
    /// <summary>Key of the release index.</summary>
    public const string IndexKey = ReleaseStore.IndexFileName;

    private readonly AmazonS3Client _client;

    /// <summary>A store in <paramref name="location"/>.</summary>
    public BucketReleaseStore(BucketLocation location)
    {
        Location = location;
        _client = location.CreateClient();
    }

    /// <summary>The bucket.</summary>
    public BucketLocation Location { get; }

    /// <summary>Runs between reading and writing the index; tests use it to make two publishers race.</summary>
    internal Func<Task>? BeforeIndexWrite { get; set; }

    /// <summary>Key of the record of <paramref name="release"/>.</summary>
    /// <exception cref="ArgumentException">The id is not a plain name.</exception>
    public static string RecordKey(string release)
    {
        if (!ReleaseName.IsPlain(release))
        {
            throw new ArgumentException($"release id '{release}' is not a plain name (letters, digits, '.', '-', '_')", nameof(release));
        }
        return $"releases/{release}/{ReleaseStore.RecordFileName}";
    }

    /// <summary>The index text and its ETag when it differs from <paramref name="knownETag"/>; null when unchanged; an empty text and null ETag when there is no index.</summary>
    /// <exception cref="BucketUnavailableException">The bucket could not be read.</exception>
    public async Task<(string Text, string? ETag)?> ReadIndexTextAsync(string? knownETag, CancellationToken cancellationToken = default)
    {
        try
        {
            using var response = await _client.GetObjectAsync(new GetObjectRequest
            {
                BucketName = Location.Bucket,
                Key = IndexKey,
                EtagToNotMatch = knownETag,
            }, cancellationToken);
            using var reader = new StreamReader(response.ResponseStream, Encoding.UTF8);
            return (await reader.ReadToEndAsync(cancellationToken), response.ETag);
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotModified)
        {
            return null;
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound && e.ErrorCode == "NoSuchKey")
        {
            return knownETag == "" ? null : ("", "");
        }
        catch (Exception e) when (IsTransport(e))
        {
            throw Unavailable("reading " + IndexKey, e);
        }
    }

    /// <summary>The index and its ETag ("" when there is none yet).</summary>
    /// <exception cref="InvalidDataException">The index object is not a usable index.</exception>
    /// <exception cref="BucketUnavailableException">The bucket could not be read.</exception>
    public async Task<(ReleaseIndex Index, string ETag)> ReadIndexAsync(CancellationToken cancellationToken = default)
    {
        var (text, etag) = (await ReadIndexTextAsync(null, cancellationToken))!.Value;
        return etag is "" or null ? (new ReleaseIndex(), "") : (ReleaseIndexJson.Parse(text, $"{IndexKey} in {Location}"), etag);
    }

    /// <summary>The record text of <paramref name="release"/>, or null when the bucket has none.</summary>
    /// <exception cref="BucketUnavailableException">The bucket could not be read.</exception>
    public async Task<string?> ReadRecordAsync(string release, CancellationToken cancellationToken = default)
    {
        string key = RecordKey(release);
        try
        {
            using var response = await _client.GetObjectAsync(Location.Bucket, key, cancellationToken);
            using var reader = new StreamReader(response.ResponseStream, Encoding.UTF8);
            return await reader.ReadToEndAsync(cancellationToken);
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound)
        {
            return null;
        }
        catch (Exception e) when (IsTransport(e))
        {
            throw Unavailable("reading " + key, e);
        }
    }

    /// <summary>Ids of every release whose record the bucket holds, in key order.</summary>
    /// <exception cref="BucketUnavailableException">The bucket could not be listed.</exception>
    public async Task<List<string>> ListReleasesAsync(CancellationToken cancellationToken = default)
    {
        var ids = new List<string>();
        try
        {
            var request = new ListObjectsV2Request { BucketName = Location.Bucket, Prefix = "releases/" };
            ListObjectsV2Response response;
            do
            {
                response = await _client.ListObjectsV2Async(request, cancellationToken);
                foreach (var item in response.S3Objects ?? [])
                {
                    string[] parts = item.Key.Split('/');
                    if (parts.Length == 3 && parts[2] == ReleaseStore.RecordFileName && ReleaseName.IsPlain(parts[1]))
                    {
                        ids.Add(parts[1]);
                    }
                }
                request.ContinuationToken = response.NextContinuationToken;
            }
            while (response.IsTruncated == true);
        }
        catch (Exception e) when (IsTransport(e))
        {
            throw Unavailable("listing releases/", e);
        }
        return ids;
    }

    /// <summary>
    /// Stores the record of a new release, only where there is none. The same text again is accepted;
    /// another text under an existing id is refused so a published release never changes under players.
    /// </summary>
    /// <exception cref="InvalidOperationException">The id already holds a different record.</exception>
    /// <exception cref="BucketUnavailableException">The bucket could not be written.</exception>
    public async Task AddReleaseAsync(string release, string recordText, CancellationToken cancellationToken = default)
    {
        string key = RecordKey(release);
        try
        {
            await _client.PutObjectAsync(new PutObjectRequest
            {
                BucketName = Location.Bucket,
                Key = key,
                ContentBody = recordText,
                ContentType = "application/json",
                IfNoneMatch = "*",
                UseChunkEncoding = false,
            }, cancellationToken);
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.PreconditionFailed)
        {
            string? there = await ReadRecordAsync(release, cancellationToken);
            if (there != recordText)
            {
                throw new InvalidOperationException($"release '{release}' is already published in {Location} with a different record; choose a new release id");
            }
            return;
        }
        catch (Exception e) when (IsTransport(e))
        {
            throw Unavailable("writing " + key, e);
        }
        // Read back: the index must never name a record the bucket does not serve whole.
        if (await ReadRecordAsync(release, cancellationToken) != recordText)
        {
            throw new InvalidOperationException($"{key} in {Location} does not read back as written");
        }
    }

    /// <summary>Makes <paramref name="release"/> current for <paramref name="channel"/>.</summary>
    public Task<string> PromoteAsync(string channel, string release, CancellationToken cancellationToken = default) =>
        ChangeIndexAsync(release, index => ReleaseIndexChanges.Promote(index, channel, release), cancellationToken);

    /// <summary>Offers <paramref name="release"/> to <paramref name="percent"/> percent of the channel's players.</summary>
    public Task<string> StageAsync(string channel, string release, int percent, CancellationToken cancellationToken = default) =>
        ChangeIndexAsync(release, index => ReleaseIndexChanges.Stage(index, channel, release, percent), cancellationToken);

    /// <summary>Makes the channel's staged release current; returns its id.</summary>
    public Task<string> PromoteStagedAsync(string channel, CancellationToken cancellationToken = default) =>
        ChangeIndexAsync(null, index => ReleaseIndexChanges.PromoteStaged(index, channel), cancellationToken);

    /// <summary>Ends a staged rollout, else returns to the previous release; returns what players now receive.</summary>
    public Task<string> RollbackAsync(string channel, CancellationToken cancellationToken = default) =>
        ChangeIndexAsync(null, index => ReleaseIndexChanges.Rollback(index, channel), cancellationToken);

    /// <summary>Releases the client.</summary>
    public void Dispose() => _client.Dispose();

    // Read, change in memory, write back only if the index is still the one read.
    private async Task<string> ChangeIndexAsync(string? needsRecord, Func<ReleaseIndex, string> change, CancellationToken cancellationToken)
    {
        if (needsRecord is not null && await ReadRecordAsync(needsRecord, cancellationToken) is null)
        {
            throw new InvalidOperationException($"release '{needsRecord}' is not published in {Location}");
        }
        var (index, etag) = await ReadIndexAsync(cancellationToken);
        string result = change(index);
        if (BeforeIndexWrite is not null)
        {
            await BeforeIndexWrite();
        }
        var put = new PutObjectRequest
        {
            BucketName = Location.Bucket,
            Key = IndexKey,
            ContentBody = ReleaseIndexJson.Write(index),
            ContentType = "application/json",
            UseChunkEncoding = false,
        };
        if (etag == "")
        {
            put.IfNoneMatch = "*";
        }
        else
        {
            // Ceph 16's radosgw compares If-Match with the bare ETag: a quoted one never matches.
            put.IfMatch = etag.Trim('"');
        }
        try
        {
            await _client.PutObjectAsync(put, cancellationToken);
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.PreconditionFailed)
        {
            throw new ReleaseIndexConflictException(
                $"the release index {IndexKey} in {Location} was changed by someone else while this command ran; this command changed nothing in it. Check the index and run the command again", e);
        }
        catch (Exception e) when (IsTransport(e))
        {
            throw Unavailable("writing " + IndexKey, e);
        }
        return result;
    }

    private static bool IsTransport(Exception e) =>
        e is AmazonServiceException or AmazonClientException or HttpRequestException or IOException
        || e is TaskCanceledException or TimeoutException;

    private BucketUnavailableException Unavailable(string what, Exception e) => new(
        e is AmazonS3Exception s3
            ? string.Format(CultureInfo.InvariantCulture, "{0} in {1} failed: HTTP {2} {3}{4}", what, Location, (int)s3.StatusCode, s3.ErrorCode,
                string.IsNullOrWhiteSpace(s3.Message) ? "" : ": " + s3.Message)
            : $"{what} in {Location} failed: {e.Message}",
        e);
}
