using System.Globalization;
using System.Net;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using GameShell.Publish.Packing;
using GameShell.Publish.Records;

namespace GameShell.Publish.Publishing;

/// <summary>
/// Uploads a packed release's archives to an S3-compatible bucket that backs the content hosts, under
/// "&lt;prefix&gt;/&lt;folder&gt;/&lt;version&gt;/&lt;archive&gt;", the path the packer put into the download URLs.
/// Credentials and the bucket are checked, and every archive is looked up, before the first upload;
/// an object already there is kept when its digest matches and never overwritten when it differs.
/// Every upload is created only where no object exists and is checked afterwards by its digest; an archive
/// kept from an earlier release is checked by its size.
/// </summary>
public sealed class S3Publisher : IDisposable
{
    private readonly AmazonS3Client _client;
    private readonly S3Settings _settings;

    /// <summary>A publisher for <paramref name="settings"/>.</summary>
    public S3Publisher(S3Settings settings)
    {
        _settings = settings;
        _client = new AmazonS3Client(new BasicAWSCredentials(settings.AccessKey, settings.SecretKey), new AmazonS3Config
        {
            ServiceURL = settings.ServiceUrl,
            ForcePathStyle = settings.PathStyle,
            AuthenticationRegion = settings.Region,
            // S3-compatible servers reject the default streamed upload with a checksum trailer.
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
        });
    }

    /// <summary>The object key of an archive.</summary>
    public string KeyOf(AssetHotUpdateData asset) =>
        $"{_settings.KeyPrefix.Trim('/')}/{ContentFolders.FolderOf(asset.AssetName)}/{asset.AssetVer}/{asset.AssetName}".TrimStart('/');

    /// <summary>Uploads the archives of the release in <paramref name="releaseDirectory"/>; returns the keys uploaded and the keys already there.</summary>
    /// <exception cref="ContentRefusedException">Refused (credentials, bucket, a differing object, a missing kept archive); nothing was uploaded.</exception>
    public async Task<(IReadOnlyList<string> Uploaded, IReadOnlyList<string> Kept)> PublishAsync(string releaseDirectory, CancellationToken cancellationToken = default)
    {
        var record = VersionRecordJson.ReadFile(Path.Combine(releaseDirectory, ReleasePacker.RecordFileName));
        await ProbeAsync(cancellationToken);

        var uploads = new List<(string Key, string Path)>();
        var kept = new List<string>();
        foreach (var asset in record.AllAssetDatas)
        {
            if (!ReleaseNameCheck(asset.AssetVer))
            {
                throw new ContentRefusedException($"archive {asset.AssetName} has the version '{asset.AssetVer}', which is not a plain name");
            }
            string key = KeyOf(asset);
            string source = Path.Combine(releaseDirectory, asset.AssetName);
            var (etag, length) = await MetadataAsync(key, cancellationToken);
            if (!File.Exists(source))
            {
                if (etag is null)
                {
                    throw new ContentRefusedException($"archive {asset.AssetName} version {asset.AssetVer} is neither in {releaseDirectory} nor in bucket {_settings.Bucket} at {key}; publish the release that packed it first");
                }
                if (length != asset.AssetSize)
                {
                    throw new ContentRefusedException($"bucket {_settings.Bucket} holds {key} with {length} bytes but the record says {asset.AssetSize}; nothing was uploaded");
                }
                kept.Add(key);
            }
            else if (etag is null)
            {
                uploads.Add((key, source));
            }
            else if (etag.Trim('"') == ContentScanner.Md5Of(source) && length == asset.AssetSize)
            {
                kept.Add(key);
            }
            else
            {
                throw new ContentRefusedException($"bucket {_settings.Bucket} already holds a different {key}; nothing was uploaded");
            }
        }

        var uploaded = new List<string>();
        foreach (var (key, path) in uploads.DistinctBy(u => u.Key))
        {
            string md5 = ContentScanner.Md5Of(path);
            try
            {
                await _client.PutObjectAsync(new PutObjectRequest
                {
                    BucketName = _settings.Bucket,
                    Key = key,
                    FilePath = path,
                    ContentType = "application/zip",
                    CannedACL = S3CannedACL.PublicRead,
                    UseChunkEncoding = false,
                    // Another publisher may have put the same key meanwhile: never replace an archive devices may be reading.
                    IfNoneMatch = "*",
                    MD5Digest = Convert.ToBase64String(Convert.FromHexString(md5)),
                }, cancellationToken);
            }
            catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.PreconditionFailed)
            {
                // Someone else's upload of this key: fine only if it is the same archive, which the check below tells.
            }
            catch (AmazonS3Exception e)
            {
                throw Refusal("uploading " + key, e);
            }
            catch (Exception e) when (e is AmazonServiceException or AmazonClientException or HttpRequestException)
            {
                throw new ContentRefusedException($"uploading {key} at {_settings.ServiceUrl} failed: {e.Message}", e);
            }
            var (etag, length) = await MetadataAsync(key, cancellationToken);
            if (etag?.Trim('"') != md5 || length != new FileInfo(path).Length)
            {
                throw new ContentRefusedException($"bucket {_settings.Bucket} holds {key} with digest {etag ?? "(none)"} and {length} bytes after the upload, not {md5} and {new FileInfo(path).Length}; the channel was not changed");
            }
            uploaded.Add(key);
        }
        return (uploaded, kept);
    }

    /// <summary>Releases the client.</summary>
    public void Dispose() => _client.Dispose();

    private static bool ReleaseNameCheck(string name) => GameShell.PatchServer.Releases.ReleaseName.IsPlain(name);

    // A listing has an error body, so a wrong key or secret is named here rather than as a bare 403 of a HEAD.
    private Task ProbeAsync(CancellationToken cancellationToken) =>
        Call(() => _client.ListObjectsV2Async(new ListObjectsV2Request { BucketName = _settings.Bucket, MaxKeys = 1 }, cancellationToken),
            "checking bucket " + _settings.Bucket);

    private async Task<(string? ETag, long Length)> MetadataAsync(string key, CancellationToken cancellationToken)
    {
        try
        {
            var metadata = await _client.GetObjectMetadataAsync(_settings.Bucket, key, cancellationToken);
            return (metadata.ETag, metadata.ContentLength);
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound)
        {
            return (null, -1);
        }
        catch (AmazonS3Exception e)
        {
            throw Refusal("looking up " + key, e);
        }
        catch (Exception e) when (e is AmazonServiceException or AmazonClientException or HttpRequestException)
        {
            throw new ContentRefusedException($"looking up {key} at {_settings.ServiceUrl} failed: {e.Message}", e);
        }
    }

    private async Task Call<T>(Func<Task<T>> call, string what)
    {
        try
        {
            await call();
        }
        catch (AmazonS3Exception e)
        {
            throw Refusal(what, e);
        }
        catch (Exception e) when (e is AmazonServiceException or AmazonClientException or HttpRequestException)
        {
            throw new ContentRefusedException($"{what} at {_settings.ServiceUrl} failed: {e.Message}", e);
        }
    }

    private ContentRefusedException Refusal(string what, AmazonS3Exception e) => new(
        string.Format(CultureInfo.InvariantCulture, "{0} at {1} failed: HTTP {2} {3}{4}", what, _settings.ServiceUrl, (int)e.StatusCode, e.ErrorCode,
            string.IsNullOrWhiteSpace(e.Message) ? "" : ": " + e.Message), e);
}
