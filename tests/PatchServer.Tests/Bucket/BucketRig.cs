/*
 * Gives a test a bucket of its own with a random name, so tests can run side by side on one S3
 * server. StartAsync creates the bucket, PublishAsync fills it through Store, and
 * StartServiceAsync starts hosts that read it and are then queried over HTTP. The hosts of one rig
 * share the Log queue, which tests search for messages. Disposing the rig stops the hosts before
 * it empties and deletes the bucket.
 */
using System.Collections.Concurrent;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Amazon.S3;
using Amazon.S3.Model;
using GameShell.PatchServer.Bucket;
using GameShell.PatchServer.Protocol;

namespace GameShell.PatchServer.Tests.Bucket;

/// <summary>A new bucket on the local S3 server, a release store in it, and service instances reading it.</summary>
internal sealed class BucketRig : IAsyncDisposable
{
    /// <summary>
    /// Hosts are owned by the rig and stopped in DisposeAsync, so tests do not dispose them.
    /// </summary>
    private readonly List<PatchServerHost> _hosts = [];
    private readonly HttpClient _http = new();

    private BucketRig(string bucket, AmazonS3Client admin)
    {
        Bucket = bucket;
        Admin = admin;
        // Location reads Bucket, so this must come after the assignment above.
        Store = new BucketReleaseStore(Location(S3Local.Endpoint));
    }

    public string Bucket { get; }

    public AmazonS3Client Admin { get; }

    public BucketReleaseStore Store { get; }

    /// <summary>
    /// A concurrent queue, because running hosts can add lines while a test enumerates it.
    /// </summary>
    public ConcurrentQueue<string> Log { get; } = new();

    public static async Task<BucketRig> StartAsync()
    {
        // The name has 23 characters, 11 of prefix and 12 hex digits, in lower case as S3 bucket
        // names require.
        string bucket = "gs-release-" + Guid.NewGuid().ToString("N")[..12];
        var admin = Location(S3Local.Endpoint, bucket).CreateClient();
        await admin.PutBucketAsync(new PutBucketRequest { BucketName = bucket });
        return new BucketRig(bucket, admin);
    }

    public BucketLocation Location(string endpoint) => Location(endpoint, Bucket);

    private static BucketLocation Location(string endpoint, string bucket) => new()
    {
        ServiceUrl = endpoint,
        Bucket = bucket,
        AccessKey = S3Local.AccessKey,
        SecretKey = S3Local.SecretKey,
        Timeout = TimeSpan.FromSeconds(3),
    };

    /// <summary>A service instance reading the bucket (through <paramref name="endpoint"/>, by default the server itself).</summary>
    public async Task<PatchServerHost> StartServiceAsync(string? endpoint = null)
    {
        // A new root for each instance means that two services have no local folder in common and
        // can agree only through the bucket.
        string root = Path.Combine(Path.GetTempPath(), "patchserver-bucket-" + Guid.NewGuid().ToString("N"));
        var host = await PatchServerHost.StartAsync(new PatchServerOptions
        {
            Root = root,
            Bucket = Location(endpoint ?? S3Local.Endpoint),
            LogSink = Log.Enqueue,
        });
        _hosts.Add(host);
        return host;
    }

    /// <summary>
    /// The record is stored before the channel is pointed at it, so readers do not meet a release
    /// without its record. Release "2" gets game version "1.0.2", the value the tests look for.
    /// </summary>
    public async Task PublishAsync(string channel, string release)
    {
        await Store.AddReleaseAsync(release, RecordText("1.0." + release));
        await Store.PromoteAsync(channel, release);
    }

    /// <summary>
    /// The version is inserted without JSON escaping, so pass plain text without quotes or
    /// backslashes.
    /// </summary>
    public static string RecordText(string gameVer) =>
        "{\"GameVer\":\"" + gameVer + "\",\"GameVerInnerCode\":3,\"ShopVer\":1,\"VersionAccumulate\":0,\"AllAssetDatas\":[],"
        + "\"AllAssetBundleFileMD5Codes\":[],\"AllHotUpdateDllsFileMD5Codes\":[],\"AllTextABFileMD5Codes\":[]}";

    /// <summary>
    /// The gameId field carries the channel name used in PublishAsync. Both arguments go in
    /// unescaped.
    /// </summary>
    public static string QueryBody(string gameId, string puid) =>
        "{\"timestamp\":1766500000,\"os\":\"android\",\"gameId\":\"" + gameId + "\",\"puid\":\"" + puid
        + "\",\"pnVersion\":12,\"gameVresion\":3,\"distributor\":\"store\",\"pn\":\"com.example.shell\"}";

    /// <summary>Status and exact bytes of one query.</summary>
    public async Task<(int Status, byte[] Body)> PostAsync(PatchServerHost host, string gameId, string puid)
    {
        using var content = new StringContent(QueryBody(gameId, puid), Encoding.UTF8, "application/json");
        using var response = await _http.PostAsync(new Uri(host.ServiceUrl, "/getBunble"), content);
        return ((int)response.StatusCode, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Demands HTTP 200 even for refusals, since the service reports those through state.code in
    /// the body. Use PostAsync where the status or the raw bytes matter.
    /// </summary>
    public async Task<HotPatchApiResult> QueryAsync(PatchServerHost host, string gameId, string puid = "player-1")
    {
        var (status, body) = await PostAsync(host, gameId, puid);
        Assert.Equal(200, status);
        return JsonSerializer.Deserialize<HotPatchApiResult>(body)!;
    }

    /// <summary>
    /// Returns the status unchecked because tests expect both 200 and 503 here.
    /// </summary>
    public async Task<(int Status, JsonElement Body)> HealthAsync(PatchServerHost host)
    {
        using var response = await _http.GetAsync(new Uri(host.ServiceUrl, "/health"));
        return ((int)response.StatusCode, await response.Content.ReadFromJsonAsync<JsonElement>());
    }

    /// <summary>
    /// Writes past Store, which lets a test plant an index that Store itself would not produce.
    /// </summary>
    public Task PutRawAsync(string key, string text) =>
        Admin.PutObjectAsync(new PutObjectRequest { BucketName = Bucket, Key = key, ContentBody = text, UseChunkEncoding = false });

    public async ValueTask DisposeAsync()
    {
        foreach (var host in _hosts)
        {
            await host.DisposeAsync();
        }
        _http.Dispose();
        Store.Dispose();
        // S3 deletes only an empty bucket, so the objects go first. One listing holds up to 1000
        // keys, far more than these tests write; its list can be null when there are no objects.
        var listing = await Admin.ListObjectsV2Async(new ListObjectsV2Request { BucketName = Bucket });
        foreach (var item in listing.S3Objects ?? [])
        {
            await Admin.DeleteObjectAsync(Bucket, item.Key);
        }
        await Admin.DeleteBucketAsync(Bucket);
        Admin.Dispose();
    }
}
