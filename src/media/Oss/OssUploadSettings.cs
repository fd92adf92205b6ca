namespace VeltoOSS;

/// <summary>Deployment settings of the object-storage upload; the credentials are not among them (the caller of InitOss supplies those).</summary>
public sealed class OssUploadSettings
{
    /// <summary>The bucket's public base address: scheme, host and any path, without a trailing slash.</summary>
    public string DownloadPathPrefix { get; init; } = string.Empty;

    /// <summary>Address the bucket in the path ("endpoint/bucket/key") rather than in the host name.</summary>
    public bool ForcePathStyle { get; init; } = true;

    /// <summary>Region the requests are signed for.</summary>
    public string Region { get; init; } = "us-east-1";

    /// <summary>Checks the values; throws naming the wrong one.</summary>
    /// <exception cref="ArgumentException">The prefix is not an http(s) address without a trailing slash, query or fragment, or the region is empty.</exception>
    public void Validate()
    {
        if (!Uri.TryCreate(DownloadPathPrefix, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            || DownloadPathPrefix.EndsWith('/')
            || uri.Query.Length != 0
            || uri.Fragment.Length != 0)
        {
            throw new ArgumentException(
                "object-storage setting DownloadPathPrefix = \"" + DownloadPathPrefix + "\" must be an http(s) address without a trailing slash, query or fragment.",
                nameof(DownloadPathPrefix));
        }

        if (string.IsNullOrWhiteSpace(Region))
        {
            throw new ArgumentException("object-storage setting Region must not be empty.", nameof(Region));
        }
    }
}
