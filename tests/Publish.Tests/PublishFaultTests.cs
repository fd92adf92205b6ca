using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using GameShell.PatchServer.Releases;
using GameShell.Publish.Cli;
using GameShell.Publish.Packing;
using GameShell.Publish.Publishing;

namespace GameShell.Publish.Tests;

/// <summary>Every bad endpoint, key or target ends with a message and its documented exit code, and nothing is published.</summary>
public sealed class PublishFaultTests
{
    private static readonly Dictionary<string, string> Keys = new()
    {
        [S3Settings.AccessKeyVariable] = S3Local.AccessKey,
        [S3Settings.SecretKeyVariable] = S3Local.SecretKey,
    };

    private static Dictionary<string, string> With(params (string Name, string? Value)[] changes)
    {
        var environment = new Dictionary<string, string>(Keys);
        foreach (var (name, value) in changes)
        {
            if (value is null)
            {
                environment.Remove(name);
            }
            else
            {
                environment[name] = value;
            }
        }
        return environment;
    }

    public static TheoryData<string, string, string, int, string> S3Faults => new()
    {
        { "malformed endpoint", "not a url", "App", PublishExitCodes.BadTarget, "endpoint 'not a url' is not an http(s) URL" },
        { "other scheme", "ftp://127.0.0.1/", "App", PublishExitCodes.BadTarget, "is not an http(s) URL" },
        { "user part", "http://admin:hunter2@127.0.0.1:9/", "App", PublishExitCodes.BadTarget, "user part left out" },
        { "unreachable endpoint", "http://127.0.0.1:9", "App", PublishExitCodes.BadTarget, "checking bucket" },
        { "hostile key prefix", "http://127.0.0.1:9", "../App", PublishExitCodes.BadTarget, "key prefix '../App'" },
    };

    [Theory]
    [MemberData(nameof(S3Faults))]
    public void Publish_s3_to_a_bad_endpoint_exits_with_its_code_and_a_message(string fault, string endpoint, string prefix, int code, string message)
    {
        using var content = new ContentFixture();
        content.Pack("1");

        var (exit, output) = PublishCliTests.Run(Keys, "", "publish-s3", "--release-dir", content.NewFolder("1"), "--endpoint", endpoint, "--bucket", "b", "--key-prefix", prefix);

        Assert.True(code == exit, $"{fault}: exit {exit}\n{output}");
        Assert.Contains(message, output, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2", output, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
    }

    public static TheoryData<string, string?, string?, string> KeyFaults => new()
    {
        { "no access key", null, S3Local.SecretKey, "no access key" },
        { "no secret key", S3Local.AccessKey, null, "no secret key" },
        { "empty secret key", S3Local.AccessKey, "", "is empty" },
    };

    [Theory]
    [MemberData(nameof(KeyFaults))]
    public void Publish_s3_without_usable_keys_exits_with_the_credentials_code(string fault, string? access, string? secret, string message)
    {
        using var content = new ContentFixture();
        content.Pack("1");
        var environment = With((S3Settings.AccessKeyVariable, access), (S3Settings.SecretKeyVariable, secret));

        var (exit, output) = PublishCliTests.Run(environment, "", "publish-s3", "--release-dir", content.NewFolder("1"), "--endpoint", "http://127.0.0.1:9", "--bucket", "b");

        Assert.True(exit == PublishExitCodes.BadCredentials, $"{fault}: exit {exit}\n{output}");
        Assert.Contains(message, output, StringComparison.Ordinal);
    }

    [Fact]
    public void Missing_options_exit_with_the_usage_code()
    {
        var (exit, output) = PublishCliTests.Run(Keys, "", "publish-s3", "--bucket", "b");
        Assert.Equal(PublishExitCodes.Usage, exit);
        Assert.Contains("--release-dir", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Publish_into_a_server_folder_that_is_a_file_exits_with_the_target_code()
    {
        using var content = new ContentFixture();
        content.Pack("1");
        string server = content.NewFolder("server");
        File.WriteAllText(server, "not a folder");

        var (exit, output) = PublishCliTests.Run([], "", "publish", "--release-dir", content.NewFolder("1"), "--server", server, "--channel", "korrin_wraith");

        Assert.True(exit == PublishExitCodes.BadTarget, output);
        Assert.Contains("cannot write", output, StringComparison.Ordinal);
    }

    [Fact]
    public void An_archive_replaced_in_the_release_folder_by_one_of_the_same_size_is_refused()
    {
        using var content = new ContentFixture();
        var first = content.Pack("1");
        SameSizeOtherBytes(first.Archives[2].ArchivePath!);
        var store = new ReleaseStore(content.NewFolder("server"));

        var (exit, output) = PublishCliTests.Run([], "", "publish", "--release-dir", content.NewFolder("1"), "--server", store.Root, "--channel", "korrin_wraith");

        Assert.True(exit == PublishExitCodes.Refused, output);
        Assert.Contains("TextAB.zip", output, StringComparison.Ordinal);
        Assert.Contains("it was packed with", output, StringComparison.Ordinal);
        Assert.False(File.Exists(store.IndexPath));
    }

    [Fact]
    public void A_published_archive_replaced_by_one_of_the_same_size_stops_the_next_release()
    {
        using var content = new ContentFixture();
        var env = new Dictionary<string, string> { [PublishCli.PasswordVariable] = ContentFixture.Password };
        Assert.Equal(0, PublishCliTests.Run(env, "", PublishCliTests.PackArgs(content, "1")).Code);
        var store = new ReleaseStore(content.NewFolder("server"));
        Assert.Equal(0, PublishCliTests.Run([], "", "publish", "--release-dir", content.NewFolder("1"), "--server", store.Root, "--channel", "korrin_wraith").Code);
        content.Write("TextAB/EN.txt", "next"u8.ToArray());
        Assert.Equal(0, PublishCliTests.Run(env, "", PublishCliTests.PackArgs(content, "2", "--previous", content.NewFolder("1"))).Code);
        SameSizeOtherBytes(Path.Combine(store.ContentRoot, "App", "AssetBundle", "1", "AssetBundle.zip"));

        var (exit, output) = PublishCliTests.Run([], "", "publish", "--release-dir", content.NewFolder("2"), "--server", store.Root, "--channel", "korrin_wraith");

        Assert.True(exit == PublishExitCodes.TargetDiffers, output);
        Assert.Contains("already holds a different archive AssetBundle.zip", output, StringComparison.Ordinal);
        Assert.Equal("1", store.ReadIndex().Channels["korrin_wraith"].Current);
        Assert.False(File.Exists(store.RecordPath("2")));
    }

    [S3LocalFact]
    public async Task Publish_s3_with_a_wrong_secret_or_a_missing_bucket_exits_with_its_code()
    {
        using var content = new ContentFixture();
        content.Pack("1");
        using var admin = Admin();
        string bucket = await NewBucketAsync(admin);

        var (exit, output) = PublishCliTests.Run(With((S3Settings.SecretKeyVariable, "wrong-secret")), "", "publish-s3",
            "--release-dir", content.NewFolder("1"), "--endpoint", S3Local.Endpoint, "--bucket", bucket);
        Assert.True(exit == PublishExitCodes.BadCredentials, output);
        Assert.DoesNotContain("wrong-secret", output, StringComparison.Ordinal);

        (exit, output) = PublishCliTests.Run(Keys, "", "publish-s3", "--release-dir", content.NewFolder("1"), "--endpoint", S3Local.Endpoint, "--bucket", bucket + "-missing");
        Assert.True(exit == PublishExitCodes.BadTarget, output);
        Assert.Contains("NoSuchBucket", output, StringComparison.Ordinal);
        Assert.Empty((await admin.ListObjectsV2Async(new ListObjectsV2Request { BucketName = bucket })).S3Objects ?? []);
    }

    [S3LocalFact]
    public async Task Publish_s3_refuses_an_object_replaced_by_one_of_the_same_size()
    {
        using var content = new ContentFixture();
        var env = new Dictionary<string, string> { [PublishCli.PasswordVariable] = ContentFixture.Password };
        Assert.Equal(0, PublishCliTests.Run(env, "", PublishCliTests.PackArgs(content, "1")).Code);
        using var admin = Admin();
        string bucket = await NewBucketAsync(admin);
        string[] publish = ["publish-s3", "--endpoint", S3Local.Endpoint, "--bucket", bucket, "--release-dir"];
        Assert.Equal(0, PublishCliTests.Run(Keys, "", [.. publish, content.NewFolder("1")]).Code);
        content.Write("TextAB/EN.txt", "next"u8.ToArray());
        Assert.Equal(0, PublishCliTests.Run(env, "", PublishCliTests.PackArgs(content, "2", "--previous", content.NewFolder("1"))).Code);
        string replaced = Path.Combine(content.NewFolder("replaced.zip"));
        File.Copy(Path.Combine(content.NewFolder("1"), "AssetBundle.zip"), replaced);
        SameSizeOtherBytes(replaced);
        await admin.PutObjectAsync(new PutObjectRequest { BucketName = bucket, Key = "App/AssetBundle/1/AssetBundle.zip", FilePath = replaced, UseChunkEncoding = false });

        var (exit, output) = PublishCliTests.Run(Keys, "", [.. publish, content.NewFolder("2")]);

        Assert.True(exit == PublishExitCodes.TargetDiffers, output);
        Assert.Contains("already holds a different App/AssetBundle/1/AssetBundle.zip", output, StringComparison.Ordinal);
        var listing = await admin.ListObjectsV2Async(new ListObjectsV2Request { BucketName = bucket, Prefix = "App/TextAB/2/" });
        Assert.Empty(listing.S3Objects ?? []);
    }

    private static void SameSizeOtherBytes(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(path, bytes);
    }

    private static Task<string> NewBucketAsync(AmazonS3Client admin) => S3LocalBuckets.NewAsync(admin, "gameshell-");

    private static AmazonS3Client Admin() => S3LocalBuckets.Admin();
}
