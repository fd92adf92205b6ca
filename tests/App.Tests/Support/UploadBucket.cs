using System.Globalization;
using System.Net.Sockets;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;

namespace GameShell.App.Tests.Support;

/// <summary>
/// The bench's upload bucket "oakmire-res", readable by anyone, on the local S3 server that ./test.sh starts
/// (tools/s3local, port S3LOCAL_PORT, default 7480).
/// </summary>
internal static class UploadBucket
{
    public const string Name = "oakmire-res";

    private static readonly Lazy<string?> Made = new(Make);

    public static int Port => int.TryParse(Environment.GetEnvironmentVariable("S3LOCAL_PORT"), NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? p : 7480;

    public static string Endpoint => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public static string AccessKey => Environment.GetEnvironmentVariable("S3LOCAL_ACCESS_KEY") ?? "GAMESHELLLOCAL0001";

    public static string SecretKey => Environment.GetEnvironmentVariable("S3LOCAL_SECRET_KEY") ?? "local-test-secret-not-for-deployment";

    /// <summary>Why there is no bucket (no server answering), or null once it exists.</summary>
    public static string? Unavailable => Made.Value;

    private static string? Make()
    {
        try
        {
            using var tcp = new TcpClient();
            tcp.Connect("127.0.0.1", Port);
        }
        catch (SocketException ex)
        {
            return "no S3 server on 127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + " (./test.sh starts tools/s3local): " + ex.Message;
        }

        using var client = new AmazonS3Client(new BasicAWSCredentials(AccessKey, SecretKey), new AmazonS3Config
        {
            ServiceURL = Endpoint,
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
        return null;
    }
}

/// <summary>A test that uploads to the local S3 server; skipped, saying why, when none answers.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class UploadFactAttribute : FactAttribute
{
    public UploadFactAttribute()
    {
        if (UploadBucket.Unavailable is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>A window test that uploads to the local S3 server; skipped, saying why, without a display or a server.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowUploadFactAttribute : FactAttribute
{
    public WindowUploadFactAttribute()
    {
        if (!Bramble.Window.Display.IsAvailable)
        {
            Skip = "No display (DISPLAY is not set); window runs need Xvfb.";
        }
        else if (UploadBucket.Unavailable is { } reason)
        {
            Skip = reason;
        }
    }
}
