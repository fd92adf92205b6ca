/*
 * Runs a real patch service over a temporary folder, so that tests can query it over HTTP the way
 * a launcher does. StartAsync makes the folder and the host. Publish fills the host's release
 * store directly, and the post helpers send bodies to its one query route. The Query helpers build
 * on the raw post and also demand HTTP 200 before they read the answer. The folder belongs to the
 * instance and goes away with DisposeAsync, so hold it with await using.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using GameShell.PatchServer.Protocol;
using GameShell.PatchServer.Releases;

namespace GameShell.PatchServer.Tests;

/// <summary>A temp server folder with a running service on a free loopback port.</summary>
internal sealed class ServerFolder : IAsyncDisposable
{
    private readonly HttpClient _http = new();

    private ServerFolder(string root, PatchServerHost host)
    {
        Root = root;
        Host = host;
    }

    public string Root { get; }

    public PatchServerHost Host { get; }

    public ReleaseStore Store => Host.Store;

    /// <summary>
    /// Construction needs an await, so the constructor is private and this is the way in. The GUID
    /// in the folder name keeps tests that run side by side out of each other's files.
    /// </summary>
    public static async Task<ServerFolder> StartAsync()
    {
        string root = Path.Combine(Path.GetTempPath(), "patchserver-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var host = await PatchServerHost.StartAsync(new PatchServerOptions { Root = root });
        return new ServerFolder(root, host);
    }

    /// <summary>A small record of the launcher's shape, distinguishable by release.</summary>
    public static string RecordText(string gameVer) =>
        "{\"GameVer\":\"" + gameVer + "\",\"GameVerInnerCode\":3,\"ShopVer\":1,\"VersionAccumulate\":0,\"AllAssetDatas\":[],"
        + "\"AllAssetBundleFileMD5Codes\":[],\"AllHotUpdateDllsFileMD5Codes\":[],\"AllTextABFileMD5Codes\":[]}";

    /// <summary>
    /// Adds the release and only then promotes it on the channel. The game version is derived from
    /// the id: release "3" is served as "1.0.3".
    /// </summary>
    public void Publish(string channel, string release)
    {
        Store.AddRelease(release, RecordText("1.0." + release));
        Store.Promote(channel, release);
    }

    /// <summary>The body exactly as the launcher's client writes it.</summary>
    public static string QueryBody(string gameId, string puid) =>
        "{\"timestamp\":1766500000,\"os\":\"android\",\"gameId\":\"" + gameId + "\",\"puid\":\"" + puid
        + "\",\"pnVersion\":12,\"gameVresion\":3,\"distributor\":\"store\",\"pn\":\"com.example.shell\"}";

    public async Task<(int Status, string Body)> PostRawAsync(string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await _http.PostAsync(new Uri(Host.ServiceUrl, "/getBunble"), content);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Takes bytes because a string could not carry invalid UTF-8: StringContent would encode it
    /// afresh into valid text.
    /// </summary>
    public async Task<(int Status, string Body)> PostBytesAsync(byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        using var response = await _http.PostAsync(new Uri(Host.ServiceUrl, "/getBunble"), content);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Only for queries that should be answered. A test that expects another HTTP status has to use
    /// the raw post methods, because this one fails on it.
    /// </summary>
    public async Task<HotPatchApiResult> QueryAsync(string body)
    {
        var (status, text) = await PostRawAsync(body);
        Assert.Equal(200, status);
        return JsonSerializer.Deserialize<HotPatchApiResult>(text)!;
    }

    public Task<HotPatchApiResult> QueryAsync(string gameId, string puid) => QueryAsync(QueryBody(gameId, puid));

    public async ValueTask DisposeAsync()
    {
        // The host is stopped before the folder it serves from is deleted.
        _http.Dispose();
        await Host.DisposeAsync();
        Directory.Delete(Root, recursive: true);
    }
}
