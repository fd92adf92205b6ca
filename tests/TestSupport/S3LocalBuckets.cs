using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;

namespace GameShell.TestSupport;

/// <summary>Buckets on the local S3 server of <see cref="S3Local"/>, made with its test user's keys.</summary>
public static class S3LocalBuckets
{
    /// <summary>A client with the test user's keys, path-style, with checksums only where required (the server refuses the default trailer).</summary>
    /// <exception cref="InvalidOperationException">No S3 server answers; the message says why.</exception>
    public static AmazonS3Client Admin() => new(new BasicAWSCredentials(S3Local.AccessKey, S3Local.SecretKey), new AmazonS3Config
    {
        ServiceURL = S3Local.Endpoint,
        ForcePathStyle = true,
        AuthenticationRegion = "us-east-1",
        RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
        ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
    });

    /// <summary>Makes a new empty bucket named <paramref name="prefix"/> and a random tail; returns its name.</summary>
    public static async Task<string> NewAsync(AmazonS3Client admin, string prefix)
    {
        ArgumentNullException.ThrowIfNull(admin);
        var bucket = prefix + Guid.NewGuid().ToString("N")[..12];
        await admin.PutBucketAsync(new PutBucketRequest { BucketName = bucket }).ConfigureAwait(false);
        return bucket;
    }

    /// <summary>Makes bucket <paramref name="name"/> (kept when an earlier run made it) readable by anyone, as a deployment's public bucket is.</summary>
    public static async Task MakePublicAsync(string name)
    {
        using var client = Admin();
        try
        {
            await client.PutBucketAsync(new PutBucketRequest { BucketName = name }).ConfigureAwait(false);
        }
        catch (AmazonS3Exception e) when (e.ErrorCode is "BucketAlreadyOwnedByYou" or "BucketAlreadyExists")
        {
            // Made by an earlier run against the same server.
        }

        await client.PutBucketPolicyAsync(new PutBucketPolicyRequest
        {
            BucketName = name,
            Policy = "{\"Version\":\"2012-10-17\",\"Statement\":[{\"Effect\":\"Allow\",\"Principal\":\"*\",\"Action\":[\"s3:GetObject\"],\"Resource\":[\"arn:aws:s3:::" + name + "/*\"]}]}",
        }).ConfigureAwait(false);
    }
}
