namespace GameShell.Publish.Publishing;

/// <summary>Where and as whom archives are uploaded to an S3-compatible bucket.</summary>
public sealed class S3Settings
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

    /// <summary>Key prefix standing for the content hosts' base path (the packer's base URLs end in it).</summary>
    public string KeyPrefix { get; init; } = "App";
}
