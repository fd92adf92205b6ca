using GameShell.PatchServer;
using GameShell.PatchServer.Releases;
using GameShell.Publish.Packing;
using GameShell.Publish.Publishing;
using GameShell.Publish.Records;

namespace GameShell.App.Tests.Support;

/// <summary>
/// The local patch server on loopback serving the sample game's release 2 (packed by the release packer with
/// a fresh password) to the default channel; shared by the tests of a collection.
/// </summary>
public sealed class ReleaseServer : IAsyncLifetime, IDisposable
{
    /// <summary>The channel code of the SDK emulator's default profile.</summary>
    public const string Channel = "korrin_wraith";

    private readonly TempFolder _root = new();
    private PatchServerHost? _host;

    /// <summary>The archive password release 2 was packed with.</summary>
    public string Password { get; } = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    /// <summary>The running server.</summary>
    public PatchServerHost Host => _host ?? throw new InvalidOperationException("not started");

    /// <summary>Release 2's record as the packer wrote it.</summary>
    public string Release2RecordText { get; private set; } = string.Empty;

    /// <summary>Origin of the hot-patch service ("http://127.0.0.1:port").</summary>
    public string ServiceOrigin => Host.ServiceUrl.GetLeftPart(UriPartial.Authority);

    /// <summary>Content host path of release 2's code module archive.</summary>
    public const string CodeArchivePath = "App/HotUpdateDlls/2/HotUpdateDlls.zip";

    /// <inheritdoc />
    public async Task InitializeAsync()
    {
        _host = await PatchServerHost.StartAsync(new PatchServerOptions { Root = _root["server"], ServeContent = true });
        var first = Host.FirstContentHost!.BaseUrl + "App";
        var second = Host.SecondContentHost!.BaseUrl + "App";
        var result = new ReleasePacker(new FrameworkArchiveWriter()).Pack(new PackRequest
        {
            ContentRoot = AppBuild.Release(2),
            OutputDirectory = _root["release2"],
            Password = Password,
            Hosts = new ContentHostUrls(first, second, first, second),
            GameVer = "1.1.0",
            GameVerInnerCode = 2,
            ShopVer = 1,
            Previous = VersionRecordJson.ReadFile(AppBuild.Release1Record),
        });
        Release2RecordText = File.ReadAllText(result.RecordPath);
        new ServerPublisher(new ReleaseStore(_root["server"])).Publish(_root["release2"], Channel);
    }

    /// <inheritdoc />
    public async Task DisposeAsync()
    {
        if (_host is not null)
        {
            await _host.DisposeAsync();
        }

        Dispose();
    }

    /// <summary>Removes the folder; the runner calls it after <see cref="DisposeAsync"/> as well, which does no harm.</summary>
    public void Dispose() => _root.Dispose();

    /// <summary>
    /// Writes a settings file pointing every hot-patch host at the service (or, with <paramref name="serviceUp"/>
    /// false, at a loopback port where nothing listens) and the content hosts at the server's.
    /// </summary>
    public string WriteSettings(TempFolder folder, bool serviceUp = true) => ServerSettings.Write(Host, folder, serviceUp);

    /// <summary>The environment a run needs: the archive password.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string> { ["GAMESHELL_ARCHIVE_PASSWORD"] = Password };
}
