using Amazon.Runtime;
using Amazon.S3;

namespace GameShell.PatchServer.Bucket;

/// <summary>An S3-compatible bucket holding a release store, and the keys to reach it.</summary>
public sealed class BucketLocation
{
    /// <summary>Environment variable holding the access key id.</summary>
    public const string AccessKeyVariable = "GAMESHELL_S3_ACCESS_KEY";

    /// <summary>Environment variable holding the secret key.</summary>
    public const string SecretKeyVariable = "GAMESHELL_S3_SECRET_KEY";

    /// <summary>Service endpoint, for example "http://127.0.0.1:7480".</summary>
    public required string ServiceUrl { get; init; }

    /// <summary>Bucket name.</summary>
    public required string Bucket { get; init; }

    /// <summary>Access key id.</summary>
    public required string AccessKey { get; init; }

    /// <summary>Secret key; never logged.</summary>
    public required string SecretKey { get; init; }

    /// <summary>Address the bucket in the path ("endpoint/bucket/key") instead of the host name.</summary>
    public bool PathStyle { get; init; } = true;

    /// <summary>Signing region.</summary>
    public string Region { get; init; } = "us-east-1";

    /// <summary>How long one request may take before it counts as failed.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A client for this bucket; the caller disposes it.</summary>
    public AmazonS3Client CreateClient() => new(new BasicAWSCredentials(AccessKey, SecretKey), new AmazonS3Config
    {
        ServiceURL = ServiceUrl,
        ForcePathStyle = PathStyle,
        AuthenticationRegion = Region,
        // S3-compatible servers reject the default streamed upload with a checksum trailer.
        RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
        ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
        Timeout = Timeout,
        MaxErrorRetry = 1,
    });

    /// <summary>"bucket NAME at URL", for messages.</summary>
    public override string ToString() => $"bucket {Bucket} at {ServiceUrl}";
}
