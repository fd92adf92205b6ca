using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;

namespace GameShell.Media.Tests.Oss;

/// <summary>The bucket "oakmire-res" on the local S3 server, readable by anyone (as the deployment's bucket is); a server the tests started is stopped when they end.</summary>
public sealed class OssBucket : IAsyncLifetime
{
    public const string Name = "oakmire-res";

    public static string Endpoint => S3Local.Endpoint;

    /// <summary>The bucket's public base address in path style.</summary>
    public static string PublicBase => Endpoint + "/" + Name;

    public async Task InitializeAsync()
    {
        // Without a server the S3 tests fail on their own when they ask for the endpoint; the others run on.
        if (!S3Local.IsRunning)
        {
            return;
        }

        using var client = new AmazonS3Client(new BasicAWSCredentials(S3Local.AccessKey, S3Local.SecretKey), new AmazonS3Config
        {
            ServiceURL = Endpoint,
            ForcePathStyle = true,
            AuthenticationRegion = "us-east-1",
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
        });
        try
        {
            await client.PutBucketAsync(new PutBucketRequest { BucketName = Name });
        }
        catch (AmazonS3Exception e) when (e.ErrorCode is "BucketAlreadyOwnedByYou" or "BucketAlreadyExists")
        {
            // Made by an earlier run against the same server.
        }

        await client.PutBucketPolicyAsync(new PutBucketPolicyRequest
        {
            BucketName = Name,
            Policy = """{"Version":"2012-10-17","Statement":[{"Effect":"Allow","Principal":"*","Action":["s3:GetObject"],"Resource":["arn:aws:s3:::oakmire-res/*"]}]}""",
        });
    }

    public Task DisposeAsync() => Task.CompletedTask;
}
