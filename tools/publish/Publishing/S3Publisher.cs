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
/// Every upload is created only where no object exists (a racing publisher's object is never replaced) and is
/// checked afterwards by its digest; an archive kept from an earlier release without a digest here is checked
/// by its size.
/// </summary>
public sealed class S3Publisher : IDisposable
{
    private readonly AmazonS3Client _client;
    private readonly S3Settings _settings;

    /// <summary>A publisher for <paramref name="settings"/>.</summary>
    /// <exception cref="ContentRefusedException">The endpoint is not an http(s) URL, or a key or the key prefix is unusable.</exception>
    public S3Publisher(S3Settings settings)
    {
        Check(settings);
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

    /// <summary>The object key of an archive, or of the file <paramref name="name"/> (a delta) beside it.</summary>
    public string KeyOf(AssetHotUpdateData asset, string? name = null) =>
        $"{_settings.KeyPrefix.Trim('/')}/{ContentFolders.FolderOf(asset.AssetName)}/{asset.AssetVer}/{name ?? asset.AssetName}".TrimStart('/');

    // Decides for one file whether it is uploaded or already there; refuses a missing kept file or a differing object.
    private async Task CheckAsync(
        string releaseDirectory, IReadOnlyDictionary<string, string> packedDigests, string name, string version, string key, string? recordMd5, long size,
        List<(string Key, string Path, string Md5)> uploads, List<string> kept, CancellationToken cancellationToken)
    {
        string source = Path.Combine(releaseDirectory, name);
        var (etag, length) = await MetadataAsync(key, cancellationToken);
        bool packedHere = File.Exists(source);
        packedDigests.TryGetValue(name, out string? packedMd5);
        packedMd5 ??= recordMd5;
        string? expected = packedHere ? ContentScanner.Md5Of(source) : packedMd5;
        if (packedHere && packedMd5 is not null && packedMd5 != expected)
        {
            throw new ContentRefusedException(
                $"archive {source} has MD5 {expected}, not the {packedMd5} it was packed with ({ArchiveDigestFile.FileName}); pack the release again");
        }
        if (etag is null)
        {
            if (!packedHere)
            {
                throw new ContentRefusedException($"archive {name} version {version} is neither in {releaseDirectory} nor in bucket {_settings.Bucket} at {key}; publish the release that packed it first");
            }
            uploads.Add((key, source, expected!));
        }
        else if (expected is null && length != size)
        {
            throw new ContentRefusedException($"bucket {_settings.Bucket} holds {key} with {length} bytes but the record says {size}; nothing was uploaded") { ExitCode = PublishExitCodes.TargetDiffers };
        }
        else if (expected is null || etag == expected)
        {
            kept.Add(key);
        }
        else
        {
            throw new ContentRefusedException($"bucket {_settings.Bucket} already holds a different {key} (MD5 {etag}, the release's is {expected}); nothing was uploaded") { ExitCode = PublishExitCodes.TargetDiffers };
        }
    }

    /// <summary>Uploads the archives of the release in <paramref name="releaseDirectory"/>; returns the keys uploaded and the keys already there.</summary>
    /// <exception cref="ContentRefusedException">Refused (credentials, bucket, a differing object, a missing kept archive); nothing was uploaded.</exception>
    public async Task<(IReadOnlyList<string> Uploaded, IReadOnlyList<string> Kept)> PublishAsync(string releaseDirectory, CancellationToken cancellationToken = default)
    {
        var record = VersionRecordJson.ReadFile(Path.Combine(releaseDirectory, ReleasePacker.RecordFileName));
        var packedDigests = ArchiveDigestFile.Read(releaseDirectory);
        await ProbeAsync(cancellationToken);

        var uploads = new List<(string Key, string Path, string Md5)>();
        var kept = new List<string>();
        foreach (var asset in record.AllAssetDatas)
        {
            if (!ReleaseNameCheck(asset.AssetVer))
            {
                throw new ContentRefusedException($"archive {asset.AssetName} has the version '{asset.AssetVer}', which is not a plain name");
            }
            await CheckAsync(releaseDirectory, packedDigests, asset.AssetName, asset.AssetVer, KeyOf(asset), null, asset.AssetSize, uploads, kept, cancellationToken);
            foreach (var delta in asset.AssetDeltas ?? [])
            {
                string name = ReleasePacker.DeltaFileName(asset.AssetName, delta.FromVer);
                await CheckAsync(releaseDirectory, packedDigests, name, asset.AssetVer + " from " + delta.FromVer, KeyOf(asset, name), delta.DeltaMD5, delta.DeltaSize, uploads, kept, cancellationToken);
            }
        }

        var uploaded = new List<string>();
        foreach (var (key, path, md5) in uploads.DistinctBy(u => u.Key))
        {
            try
            {
                await Call(() => _client.PutObjectAsync(new PutObjectRequest
                {
                    BucketName = _settings.Bucket,
                    Key = key,
                    FilePath = path,
                    ContentType = "application/zip",
                    CannedACL = S3CannedACL.PublicRead,
                    UseChunkEncoding = false,
                    // The server refuses a body whose digest differs, so a damaged upload never lands.
                    MD5Digest = Convert.ToBase64String(Convert.FromHexString(md5)),
                    // Another publisher may have put this key meanwhile: never replace an archive devices may be reading.
                    IfNoneMatch = "*",
                }, cancellationToken), "uploading " + key);
            }
            catch (ContentRefusedException e) when (e.InnerException is AmazonS3Exception { StatusCode: HttpStatusCode.PreconditionFailed })
            {
                // Someone else's upload of this key: fine only if it is the same archive, which the check below tells.
            }
            string? stored = (await MetadataAsync(key, cancellationToken)).ETag;
            if (stored != md5)
            {
                throw new ContentRefusedException($"bucket {_settings.Bucket} holds {key} with MD5 {stored ?? "(none)"} after uploading {md5}; the release is not published") { ExitCode = PublishExitCodes.TargetDiffers };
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

    // The ETag without quotes (the MD5 of a single-part upload) and the length; null and -1 when there is no object.
    private async Task<(string? ETag, long Length)> MetadataAsync(string key, CancellationToken cancellationToken)
    {
        try
        {
            var metadata = await _client.GetObjectMetadataAsync(_settings.Bucket, key, cancellationToken);
            return (metadata.ETag?.Trim('"'), metadata.ContentLength);
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound)
        {
            return (null, -1);
        }
        catch (AmazonS3Exception e)
        {
            throw Refusal("looking up " + key, e);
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
            throw new ContentRefusedException($"{what} at {_settings.ServiceUrl} failed: {e.Message}", e) { ExitCode = PublishExitCodes.BadTarget };
        }
    }

    private ContentRefusedException Refusal(string what, AmazonS3Exception e) => new(
        string.Format(CultureInfo.InvariantCulture, "{0} at {1} failed: HTTP {2} {3}{4}", what, _settings.ServiceUrl, (int)e.StatusCode, e.ErrorCode,
            string.IsNullOrWhiteSpace(e.Message) ? "" : ": " + e.Message), e)
    {
        ExitCode = ExitCodeOf(e),
    };

    private static int ExitCodeOf(AmazonS3Exception e) => e.ErrorCode switch
    {
        "InvalidAccessKeyId" or "SignatureDoesNotMatch" or "AccessDenied" => PublishExitCodes.BadCredentials,
        "NoSuchBucket" or "InvalidBucketName" => PublishExitCodes.BadTarget,
        "BadDigest" or "InvalidDigest" => PublishExitCodes.TargetDiffers,
        _ => e.StatusCode is HttpStatusCode.Forbidden ? PublishExitCodes.BadCredentials
            : e.StatusCode is HttpStatusCode.NotFound ? PublishExitCodes.BadTarget
            : PublishExitCodes.Refused,
    };

    private static void Check(S3Settings settings)
    {
        if (!Uri.TryCreate(settings.ServiceUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Host.Length == 0 || uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            // A user part may hold a secret; it is never echoed.
            string shown = uri is not null && uri.UserInfo.Length > 0 ? uri.Scheme + "://(user part left out)@" + uri.Authority : settings.ServiceUrl;
            throw new ContentRefusedException(
                $"endpoint '{shown}' is not an http(s) URL of an S3 service (for example http://127.0.0.1:7480), without user, query or fragment")
            {
                ExitCode = PublishExitCodes.BadTarget,
            };
        }
        if (string.IsNullOrWhiteSpace(settings.Bucket))
        {
            throw new ContentRefusedException("no bucket name") { ExitCode = PublishExitCodes.BadTarget };
        }
        if (string.IsNullOrWhiteSpace(settings.AccessKey) || string.IsNullOrWhiteSpace(settings.SecretKey))
        {
            throw new ContentRefusedException($"the access key or the secret key is empty: set {S3Settings.AccessKeyVariable} and {S3Settings.SecretKeyVariable}") { ExitCode = PublishExitCodes.BadCredentials };
        }
        if (!settings.KeyPrefix.Split('/', StringSplitOptions.RemoveEmptyEntries).All(GameShell.PatchServer.Releases.ReleaseName.IsPlain))
        {
            throw new ContentRefusedException($"key prefix '{settings.KeyPrefix}' is not plain names separated by '/'") { ExitCode = PublishExitCodes.BadTarget };
        }
    }
}
