using Bramble.Android;
using Bramble.Hosting;
using Bramble.Scenes;
using GameShell.PatchServer;
using Service = GameShell.PatchServer.Protocol;

namespace GameShell.HotPatch.Tests;

/// <summary>A component the query runs its frame task on.</summary>
public sealed class QueryCaller : Component
{
}

/// <summary>
/// A headless engine with the SDK emulator (channel code, player id, package version from its profile) and a
/// caller component, recording every answer of a query.
/// </summary>
internal sealed class ClientRig : IDisposable
{
    public ClientRig(string cgi, string? packageVersionCode = "100")
    {
        Host = new HeadlessHost();
        var profile = new SdkEmulatorProfile();
        profile.Device.Cgi = cgi;
        profile.Device.Puid = "player-42";
        profile.Device.PackageVersionCode = packageVersionCode;
        profile.Device.Distributor = "store";
        Bridge = JavaBridge.Attach(Host.Engine, profile);
        Caller = Host.Engine.CreateObject("caller").AddComponent<QueryCaller>();
    }

    public HeadlessHost Host { get; }

    public JavaBridge Bridge { get; }

    public QueryCaller Caller { get; }

    public List<object> Answers { get; } = [];

    public List<string> Log => Host.Memory.Entries.Select(e => e.Message).ToList();

    /// <summary>Steps until the first answer, then a few frames more so a second answer would show.</summary>
    public T Single<T>()
    {
        Host.RunUntilOrThrow(() => Answers.Count > 0, TimeSpan.FromSeconds(20), "an answer of the query");
        Host.Steps(5);
        return Assert.IsType<T>(Assert.Single(Answers));
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>The real hot-patch service on a loopback port over a temp folder.</summary>
internal sealed class ServiceUnderTest : IAsyncDisposable
{
    private ServiceUnderTest(string root, PatchServerHost host)
    {
        Root = root;
        Host = host;
        host.Service.QueryRead += r =>
        {
            lock (Queries)
            {
                Queries.Add(r);
            }
        };
    }

    public string Root { get; }

    public PatchServerHost Host { get; }

    public List<Service.HotPatchReq> Queries { get; } = [];

    public string Origin => Host.ServiceUrl.ToString().TrimEnd('/');

    public string HostPort => Host.ServiceUrl.Authority;

    public static async Task<ServiceUnderTest> StartAsync()
    {
        var root = Directory.CreateTempSubdirectory("hotpatch-service-").FullName;
        return new ServiceUnderTest(root, await PatchServerHost.StartAsync(new PatchServerOptions { Root = root }));
    }

    public static string RecordText(string gameVer) =>
        "{\"GameVer\":\"" + gameVer + "\",\"GameVerInnerCode\":3,\"ShopVer\":1,\"VersionAccumulate\":0,\"AllAssetDatas\":[],"
        + "\"AllAssetBundleFileMD5Codes\":[],\"AllHotUpdateDllsFileMD5Codes\":[],\"AllTextABFileMD5Codes\":[]}";

    public string Publish(string channel, string release)
    {
        var text = RecordText("1.0." + release);
        Host.Store.AddRelease(release, text);
        Host.Store.Promote(channel, release);
        return text;
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        Directory.Delete(Root, recursive: true);
    }
}
