using System.Text;
using GameShell.PatchServer;
using GameShell.PatchServer.Releases;
using GameShell.Publish.Deltas;
using GameShell.Publish.Packing;
using GameShell.Publish.Publishing;
using GameShell.Publish.Records;

namespace GameShell.App.Tests.Support;

/// <summary>
/// A local patch server whose default channel moved from release 2 to release 3 with deltas, both packed by the
/// release packer (release 3 with its deltas from the channel's releases, as `pack --server --channel` makes them),
/// and an install of release 2 made by a real run of the app, to copy into a test's persistent folder. Release 2
/// is the sample's release 2 with large content added; release 3 changes part of a large file (a binary patch),
/// adds, changes and removes files of the bundle and changes the texts, so both archives that change come as deltas.
/// </summary>
public sealed class DeltaReleaseServer : IAsyncLifetime, IDisposable
{
    /// <summary>Files of the bundle that every release holds unchanged but a few: the switch moves and removes them all.</summary>
    public const int TileCount = 3000;

    private readonly TempFolder _root = new();
    private PatchServerHost? _host;

    /// <summary>The archive password of both releases.</summary>
    public string Password { get; } = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    /// <summary>The running server.</summary>
    public PatchServerHost Host => _host ?? throw new InvalidOperationException("not started");

    /// <summary>Release 1's record (the app package's).</summary>
    public HotUpdateConfig Release1 { get; } = VersionRecordJson.ReadFile(AppBuild.Release1Record);

    /// <summary>Release 2's record as the packer wrote it.</summary>
    public HotUpdateConfig Release2 { get; private set; } = new();

    /// <summary>Release 3's record as the packer wrote it, with its deltas from release 2.</summary>
    public HotUpdateConfig Release3 { get; private set; } = new();

    /// <summary>The persistent folder of an app that installed release 2 (never run on: copy it).</summary>
    public string Release2Install => _root["install/persistent"];

    /// <inheritdoc />
    public async Task InitializeAsync()
    {
        _host = await PatchServerHost.StartAsync(new PatchServerOptions { Root = _root["server"], ServeContent = true });
        var store = new ReleaseStore(_root["server"]);
        WriteRelease2(_root["content2"]);
        Release2 = Pack(_root["content2"], _root["release2"], 2, Release1, []);
        new ServerPublisher(store).Publish(_root["release2"], ReleaseServer.Channel);
        InstallRelease2();

        WriteRelease3(_root["content2"], _root["content3"]);
        Release3 = Pack(_root["content3"], _root["release3"], 3, Release2, DeltaSources.FromServer(_root["server"], ReleaseServer.Channel, DeltaSources.DefaultCount));
        if (Release3.AllAssetDatas.Count(a => a.AssetDeltas is { Count: 1 }) != 2)
        {
            throw new InvalidOperationException("release 3 should carry one delta for each of its two changed archives");
        }

        new ServerPublisher(store).Publish(_root["release3"], ReleaseServer.Channel);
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

    /// <summary>A settings file for the server (or, with <paramref name="serviceUp"/> false, for no service at all).</summary>
    public string WriteSettings(TempFolder folder, bool serviceUp) => ServerSettings.Write(Host, folder, serviceUp);

    /// <summary>The environment a run needs: the archive password.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string> { ["GAMESHELL_ARCHIVE_PASSWORD"] = Password };

    /// <summary>Replaces <paramref name="persistent"/> by a copy of the install of release 2.</summary>
    public void PutRelease2At(string persistent)
    {
        if (Directory.Exists(persistent))
        {
            Directory.Delete(persistent, recursive: true);
        }

        foreach (var file in Directory.GetFiles(Release2Install, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(persistent, Path.GetRelativePath(Release2Install, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>Content host path of the delta of <paramref name="assetName"/> in release 3.</summary>
    public string DeltaPath(string assetName) =>
        new Uri(Release3.AllAssetDatas.Single(a => a.AssetName == assetName).AssetDeltas!.Single().DownloadUrl).AbsolutePath;

    private HotUpdateConfig Pack(string content, string output, int release, HotUpdateConfig previous, IReadOnlyList<DeltaSource> deltaSources)
    {
        var first = Host.FirstContentHost!.BaseUrl + "App";
        var second = Host.SecondContentHost!.BaseUrl + "App";
        return new ReleasePacker(new FrameworkArchiveWriter()).Pack(new PackRequest
        {
            ContentRoot = content,
            OutputDirectory = output,
            Password = Password,
            Hosts = new ContentHostUrls(first, second, first, second),
            GameVer = "1.1." + release,
            GameVerInnerCode = release,
            ShopVer = 1,
            Previous = previous,
            DeltaSources = deltaSources,
        }).Record;
    }

    // The app updates a fresh install from the package's release 1 to release 2, as a player's device would.
    private void InstallRelease2()
    {
        using var settings = new TempFolder();
        var log = _root["install/install.log"];
        var run = AppRun.Start(
            ["--headless", "--persistent-dir", Release2Install, "--settings", WriteSettings(settings, serviceUp: true), "--max-seconds", "60", "--exit-after-gamestart"],
            log,
            Environment);
        if (run.ExitCode != 0 || !run.Log.Contains("[SampleGame] started: Coin Garden Festival Release 2, code release 2", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("installing release 2 failed: " + run);
        }
    }

    // The sample's release 2 and, incompressible so that the archives are large: a 24 MiB file, many small ones, a long text.
    private static void WriteRelease2(string root)
    {
        foreach (var file in Directory.GetFiles(AppBuild.Release(2), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, Path.GetRelativePath(AppBuild.Release(2), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var random = new Random(2);
        File.WriteAllBytes(Path.Combine(root, "AssetBundle", "world.bin"), Bytes(random, 24 << 20));
        var tiles = Directory.CreateDirectory(Path.Combine(root, "AssetBundle", "tiles")).FullName;
        for (var i = 0; i < TileCount; i++)
        {
            File.WriteAllBytes(Path.Combine(tiles, TileName(i)), Bytes(random, 512));
        }

        File.WriteAllText(Path.Combine(root, "TextAB", "lore.txt"), Convert.ToBase64String(Bytes(random, 768 << 10)), Encoding.UTF8);
    }

    private static void WriteRelease3(string release2, string root)
    {
        foreach (var file in Directory.GetFiles(release2, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, Path.GetRelativePath(release2, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var bundle = Path.Combine(root, "AssetBundle", "initial.bramble3d");
        File.WriteAllText(bundle, File.ReadAllText(bundle).Replace("\"Release 2\"", "\"Release 3\"", StringComparison.Ordinal));
        var random = new Random(3);

        // About 1 % of the large file changes: the delta carries a patch of it.
        var world = File.ReadAllBytes(Path.Combine(root, "AssetBundle", "world.bin"));
        for (var i = 0; i < 8; i++)
        {
            random.NextBytes(world.AsSpan(i * (3 << 20), 32 << 10));
        }

        File.WriteAllBytes(Path.Combine(root, "AssetBundle", "world.bin"), world);
        File.WriteAllBytes(Path.Combine(root, "AssetBundle", "festival.bin"), Bytes(random, 4 << 20));
        for (var i = 0; i < 10; i++)
        {
            File.Delete(Path.Combine(root, "AssetBundle", "tiles", TileName(i)));
            File.WriteAllBytes(Path.Combine(root, "AssetBundle", "tiles", TileName(10 + i)), Bytes(random, 512));
        }

        File.WriteAllText(Path.Combine(root, "TextAB", "greeting.txt"), "Festival week, part two: release 3 is here.", Encoding.UTF8);
        var lore = File.ReadAllText(Path.Combine(root, "TextAB", "lore.txt"));
        File.WriteAllText(Path.Combine(root, "TextAB", "lore.txt"), lore[..(lore.Length / 2)] + "a new chapter" + lore[(lore.Length / 2)..], Encoding.UTF8);
    }

    private static string TileName(int i) => "t" + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + ".bin";

    private static byte[] Bytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }
}
