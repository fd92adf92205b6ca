using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Bramble.Logging;

namespace VeltoOSS;

/// <summary>
/// Uploads images and videos to the bucket "oakmire-res" under "image/" or "video/" plus the file name and
/// returns their public download address, or the empty text on any failure (the reason is logged as
/// "catch: " + message). Uploads block the calling thread until the service answers; the class starts no
/// thread and takes no lock. Credentials are kept only by the client and never logged.
/// </summary>
#pragma warning disable CA1001 // The process-wide instance lives with the process; an earlier client is left to uploads still using it.
public sealed class AliyunOSSManager
#pragma warning restore CA1001
{
    private const string ImageKind = "image";
    private const string VideoKind = "video";

    private static AliyunOSSManager? instance;

    private readonly string bucketName = "oakmire-res";
    private string downloadPathPrefix = string.Empty;
    private OssUploadSettings settings = new();
    private AmazonS3Client? ossClient;

    // Kept only to blank them out of failure messages.
    private string[] credentials = [];

    internal AliyunOSSManager()
    {
    }

    /// <summary>The process-wide instance, created on the first call (which must not race with another).</summary>
    public static AliyunOSSManager GetInstance() => instance ??= new AliyunOSSManager();

    /// <summary>Takes the deployment settings (the public base address first of all); call before <see cref="InitOss"/>.</summary>
    /// <exception cref="ArgumentException">A setting is malformed.</exception>
    public void Configure(OssUploadSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        this.settings = settings;
        downloadPathPrefix = settings.DownloadPathPrefix;
    }

    /// <summary>
    /// Builds the client for <paramref name="endpoint"/> (an address, or a host name taken as https) with the
    /// caller's access key pair, replacing any earlier client. A malformed endpoint is logged and leaves no client.
    /// </summary>
    public void InitOss(string endpoint, string accessKeyId, string accessKeySecret)
    {
        // An earlier client is not disposed: an upload on another thread may still be using it.
        ossClient = null;
        credentials = new[] { accessKeySecret, accessKeyId }.Where(c => !string.IsNullOrEmpty(c)).ToArray();
        try
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(endpoint);
            ArgumentNullException.ThrowIfNull(accessKeyId);
            ArgumentNullException.ThrowIfNull(accessKeySecret);
            var serviceUrl = endpoint.Contains("://", StringComparison.Ordinal) ? endpoint : "https://" + endpoint;
            if (!Uri.TryCreate(serviceUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            {
                throw new ArgumentException("the endpoint \"" + endpoint + "\" is not an http(s) address or host name.", nameof(endpoint));
            }

            ossClient = new AmazonS3Client(new BasicAWSCredentials(accessKeyId, accessKeySecret), new AmazonS3Config
            {
                ServiceURL = serviceUrl,
                ForcePathStyle = settings.ForcePathStyle,
                AuthenticationRegion = settings.Region,

                // S3-compatible services reject the default streamed upload with a checksum trailer.
                RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
                ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
            });
        }
        catch (Exception ex) when (ex is ArgumentException or AmazonClientException or UriFormatException)
        {
            Report(ex);
        }
    }

    /// <summary>Uploads the file at <paramref name="filePath"/> under "image/" + <paramref name="fileName"/>; the download address, or "" on failure.</summary>
    public string UploadImage(string filePath, string fileName) => Upload(ImageKind, fileName, r => r.FilePath = filePath);

    /// <summary>Uploads <paramref name="content"/>, read to its end, under "image/" + <paramref name="fileName"/>; the download address, or "" on failure.</summary>
    public string UploadImage(Stream content, string fileName) => Upload(ImageKind, fileName, r => Fill(r, content));

    /// <summary>Uploads the file at <paramref name="filePath"/> under "video/" + <paramref name="fileName"/>; the download address, or "" on failure.</summary>
    public string UploadVideo(string filePath, string fileName) => Upload(VideoKind, fileName, r => r.FilePath = filePath);

    /// <summary>Uploads <paramref name="content"/>, read to its end, under "video/" + <paramref name="fileName"/>; the download address, or "" on failure.</summary>
    public string UploadVideo(Stream content, string fileName) => Upload(VideoKind, fileName, r => Fill(r, content));

    /// <summary>
    /// Why <paramref name="fileName"/> cannot be used as given, or null. Refused are names that would change what the
    /// key or the returned address mean: empty, path separators, dot segments, "?", "#", "%" and control characters.
    /// </summary>
    internal static string? CheckFileName(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            return "the file name is empty";
        }

        if (fileName == "." || fileName.Contains("..", StringComparison.Ordinal))
        {
            return "the file name \"" + fileName + "\" is or contains a dot segment";
        }

        var bad = fileName.ToList().FindIndex(c => c is '/' or '\\' or '?' or '#' or '%' || char.IsControl(c));
        return bad < 0 ? null : "the file name \"" + Printable(fileName) + "\" contains the character U+" + ((int)fileName[bad]).ToString("X4", System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void Fill(PutObjectRequest request, Stream content)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (content.CanSeek)
        {
            request.InputStream = content;
            return;
        }

        // The request needs a length; a stream that cannot tell it is read into memory first.
        var copy = new MemoryStream();
        content.CopyTo(copy);
        copy.Position = 0;
        request.InputStream = copy;
    }

    private static string Printable(string text) => new(text.Select(c => char.IsControl(c) ? '?' : c).ToArray());

    private string Upload(string kind, string fileName, Action<PutObjectRequest> source)
    {
        try
        {
            if (CheckFileName(fileName) is { } refusal)
            {
                throw new ArgumentException(refusal + "; nothing was uploaded.", nameof(fileName));
            }

            var client = ossClient ?? throw new InvalidOperationException("no object-storage client: InitOss has not been called or failed.");
            if (downloadPathPrefix.Length == 0)
            {
                throw new InvalidOperationException("no download address prefix is set (Configure); nothing was uploaded.");
            }

            var request = new PutObjectRequest
            {
                BucketName = bucketName,
                Key = kind + "/" + fileName,
                AutoCloseStream = false,
                UseChunkEncoding = false,
            };
            source(request);

            // The caller asked for a blocking upload; run it off any synchronisation context so the wait cannot deadlock.
            Task.Run(() => client.PutObjectAsync(request)).GetAwaiter().GetResult();
            return downloadPathPrefix + "/" + kind + "/" + fileName;
        }
        catch (Exception ex)
        {
            Report(ex);
            return string.Empty;
        }
    }

    private void Report(Exception ex)
    {
        var message = ex.Message;
        if (ex is AmazonServiceException service && string.IsNullOrWhiteSpace(message))
        {
            message = "HTTP " + (int)service.StatusCode + " " + service.ErrorCode;
        }

        foreach (var secret in credentials)
        {
            message = message.Replace(secret, "***", StringComparison.Ordinal);
        }

        Log.Error("catch: " + message);
    }
}
