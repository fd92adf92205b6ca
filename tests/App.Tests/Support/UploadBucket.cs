using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;

namespace GameShell.App.Tests.Support;

/// <summary>
/// The bench's upload bucket "oakmire-res", readable by anyone, on the local S3 server (<see cref="S3Local"/>),
/// made on first use.
/// </summary>
internal static class UploadBucket
{
    public const string Name = "oakmire-res";

    private static readonly Lazy<string> Made = new(Make);

    /// <summary>The server's address, once the bucket is there.</summary>
    /// <exception cref="InvalidOperationException">No S3 server answers; the message says why.</exception>
    public static string Endpoint => Made.Value;

    public static string AccessKey => S3Local.AccessKey;

    public static string SecretKey => S3Local.SecretKey;

    private static string Make()
    {
        var endpoint = S3Local.Endpoint;
        using var client = new AmazonS3Client(new BasicAWSCredentials(AccessKey, SecretKey), new AmazonS3Config
        {
            ServiceURL = endpoint,
            ForcePathStyle = true,
            AuthenticationRegion = "us-east-1",
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
        });
        try
        {
            client.PutBucketAsync(new PutBucketRequest { BucketName = Name }).GetAwaiter().GetResult();
        }
        catch (AmazonS3Exception e) when (e.ErrorCode is "BucketAlreadyOwnedByYou" or "BucketAlreadyExists")
        {
            // Made by an earlier test run against the same server.
        }

        client.PutBucketPolicyAsync(new PutBucketPolicyRequest
        {
            BucketName = Name,
            Policy = """{"Version":"2012-10-17","Statement":[{"Effect":"Allow","Principal":"*","Action":["s3:GetObject"],"Resource":["arn:aws:s3:::oakmire-res/*"]}]}""",
        }).GetAwaiter().GetResult();
        return endpoint;
    }
}

/// <summary>A test that uploads to the local S3 server; skipped only when S3 is left out on purpose.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class UploadFactAttribute : FactAttribute
{
    public UploadFactAttribute() => Skip = S3Local.SkipReason;
}

/// <summary>A window test that uploads to the local S3 server; skipped, saying why, without a display or when S3 is left out on purpose.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowUploadFactAttribute : FactAttribute
{
    public WindowUploadFactAttribute() => Skip = WindowDisplay.SkipReason ?? S3Local.SkipReason;
}
