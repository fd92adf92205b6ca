using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using GameShell.Publish.Packing;
using GameShell.Publish.Publishing;

namespace GameShell.Publish.Tests;

public sealed class S3PublisherTests
{
    private static S3Settings Settings(string bucket, string? secret = null) => new()
    {
        ServiceUrl = S3Local.Endpoint,
        Bucket = bucket,
        AccessKey = S3Local.AccessKey,
        SecretKey = secret ?? S3Local.SecretKey,
    };

    private static Task<string> NewBucketAsync(AmazonS3Client admin) => S3LocalBuckets.NewAsync(admin, "gameshell-");

    private static AmazonS3Client Admin() => S3LocalBuckets.Admin();

    [S3LocalFact]
    public async Task Archives_uploaded_with_the_right_keys_are_served_to_plain_head_and_ranged_get()
    {
        using var content = new ContentFixture();
        var first = content.Pack("1");
        using var admin = Admin();
        string bucket = await NewBucketAsync(admin);
        using var publisher = new S3Publisher(Settings(bucket));

        var (uploaded, kept) = await publisher.PublishAsync(content.NewFolder("1"));

        Assert.Equal(["App/AssetBundle/1/AssetBundle.zip", "App/HotUpdateDlls/1/HotUpdateDlls.zip", "App/TextAB/1/TextAB.zip"], uploaded);
        Assert.Empty(kept);
        using var http = new HttpClient();
        foreach (var archive in first.Archives)
        {
            string url = $"{S3Local.Endpoint}/{bucket}/{publisher.KeyOf(archive.Entry)}";
            using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, url));
            Assert.Equal(200, (int)head.StatusCode);
            Assert.Equal(archive.Entry.AssetSize, head.Content.Headers.ContentLength);
            using var ranged = new HttpRequestMessage(HttpMethod.Get, url);
            ranged.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(5, null);
            using var rest = await http.SendAsync(ranged);
            Assert.Equal(206, (int)rest.StatusCode);
            Assert.Equal(File.ReadAllBytes(archive.ArchivePath!)[5..], await rest.Content.ReadAsByteArrayAsync());
        }

        // The next release with only the texts changed uploads only the text archive.
        content.Write("TextAB/EN.txt", "next"u8.ToArray());
        content.Pack("2", first.Record);
        (uploaded, kept) = await publisher.PublishAsync(content.NewFolder("2"));
        Assert.Equal(["App/TextAB/2/TextAB.zip"], uploaded);
        Assert.Equal(2, kept.Count);

        // Packing release 1's content again gives release 1's bytes: nothing to upload.
        content.Write("TextAB/EN.txt", "Hello\n"u8.ToArray());
        content.Pack("8");
        (uploaded, kept) = await publisher.PublishAsync(content.NewFolder("8"));
        Assert.Empty(uploaded);
        Assert.Equal(3, kept.Count);

        // Other content under release 1's versions has other bytes: refused before anything is uploaded.
        content.Write("TextAB/EN.txt", "Hello again\n"u8.ToArray());
        content.Pack("9");
        var refused = await Assert.ThrowsAsync<ContentRefusedException>(() => publisher.PublishAsync(content.NewFolder("9")));
        Assert.Contains("already holds a different", refused.Message, StringComparison.Ordinal);
    }

    [S3LocalFact]
    public async Task A_wrong_secret_fails_with_the_servers_reason_and_uploads_nothing()
    {
        using var content = new ContentFixture();
        content.Pack("1");
        using var admin = Admin();
        string bucket = await NewBucketAsync(admin);
        using var publisher = new S3Publisher(Settings(bucket, secret: "wrong-secret"));

        var refused = await Assert.ThrowsAsync<ContentRefusedException>(() => publisher.PublishAsync(content.NewFolder("1")));

        Assert.Contains("SignatureDoesNotMatch", refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("wrong-secret", refused.Message, StringComparison.Ordinal);
        var listing = await admin.ListObjectsV2Async(new ListObjectsV2Request { BucketName = bucket });
        Assert.Empty(listing.S3Objects ?? []);
    }
}
