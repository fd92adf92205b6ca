using System.Runtime.Loader;
using Bramble.Content;
using Bramble.Hosting;
using Bramble.Platform;
using Bramble.Ui;
using GameShell.Publish.Packing;
using GameShell.Publish.Records;
using Loader = Framework.Inner.HotUpdate;

namespace GameShell.Publish.Tests;

public sealed class SampleGameTests
{
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameShell.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("repository root above " + AppContext.BaseDirectory);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [Theory]
    [InlineData("1", "Coin Garden", "Release 1", "#46A05A")]
    [InlineData("2", "Coin Garden Festival", "Release 2", "#E07A2E")]
    public void Packed_sample_release_unpacks_loads_its_code_module_and_its_entry_component_plays_on_the_headless_host(
        string sample, string title, string label, string accent)
    {
        using var temp = new ContentFixture();
        string release = Path.Combine(RepoRoot(), "content", "releases", sample);
        string source = temp.NewFolder("sample");
        CopyFolder(Path.Combine(release, "AssetBundle"), Path.Combine(source, "AssetBundle"));
        CopyFolder(Path.Combine(release, "TextAB"), Path.Combine(source, "TextAB"));
        Directory.CreateDirectory(Path.Combine(source, "HotUpdateDlls"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "sample", "HotUpdate.dll"), Path.Combine(source, "HotUpdateDlls", "HotUpdate.dll"));
        var packed = new ReleasePacker(new FrameworkArchiveWriter()).Pack(new PackRequest
        {
            ContentRoot = source,
            OutputDirectory = temp.NewFolder("release"),
            Password = ContentFixture.Password,
            Hosts = ContentFixture.Hosts,
            GameVer = "1.0." + sample,
            GameVerInnerCode = int.Parse(sample, System.Globalization.CultureInfo.InvariantCulture),
            ShopVer = 1,
        });

        // What a device does with the archives: unpack each into its folder, check every listed digest.
        string persistent = temp.NewFolder("persistent");
        foreach (var archive in packed.Archives)
        {
            string folder = ContentFolders.FolderOf(archive.Entry.AssetName);
            var unzip = new UnzipResult();
            Framework.Inner.Zip.DecompressFile(File.ReadAllBytes(archive.ArchivePath!), Path.Combine(persistent, folder), unzip, ContentFixture.Password);
            Assert.True(unzip.Result);
            Assert.All(ContentFolders.DigestsOf(packed.Record, folder)!, f =>
                Assert.Equal(f.md5Code, ContentScanner.Md5Of(Path.Combine(persistent, folder, f.fileName))));
        }

        string package = temp.NewFolder("app.zip");
        System.IO.Compression.ZipFile.Open(package, System.IO.Compression.ZipArchiveMode.Create).Dispose();
        using var host = new HeadlessHost(options: new EngineOptions { PersistentDataPath = persistent, PackagePath = package });
        host.Engine.MakeCurrent();
        var bridge = Bramble.Android.JavaBridge.Attach(host.Engine);
        Loader.SetAOTMetaAssemblyNames([]);
        var loader = Loader.Instance;
        var expected = packed.Record.AllHotUpdateDllsFileMD5Codes.ToDictionary(f => f.fileName, f => f.md5Code);
#pragma warning disable CA5351 // MD5 is the digest the version record lists.
        loader.PatchedModuleCheck = (name, bytes) => expected.TryGetValue(name, out string? md5)
            && md5 == Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
#pragma warning restore CA5351
        loader.Init(false, null);
        host.RunUntilOrThrow(() => loader.IsInit, TimeSpan.FromSeconds(20), "the sample code module");

        var game = ContentBundle.Load(Path.Combine(persistent, "AssetBundle", "initial.bramble3d")).Instantiate("GameStart")!;
        var greeting = File.ReadAllText(Path.Combine(release, "TextAB", "greeting.txt")).Trim();
        host.RunUntilOrThrow(() => game.Find("Greeting")!.GetComponent<UiText>()!.Text == greeting, TimeSpan.FromSeconds(10), "the greeting from the text archive");

        var entry = game.Components.Single(c => c.GetType().FullName == "SampleGame.CoinGame");
        Assert.NotSame(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(entry.GetType().Assembly));
        Assert.Equal(title, game.Find("Title")!.GetComponent<UiText>()!.Text);
        Assert.Equal(UiColor.Parse(accent), game.Find("Title")!.GetComponent<UiText>()!.Color);
        Assert.Equal("0 coins", game.Find("Coins")!.GetComponent<UiText>()!.Text);

        // The test builds the module of release 1, so the ten-coin button (release 2's code) is never there.
        Assert.Null(game.Find("EarnTenBtn"));
        Assert.True(game.Find("EarnBtn")!.GetComponent<UiButton>()!.Click());
        Assert.True(game.Find("EarnBtn")!.GetComponent<UiButton>()!.Click());
        host.Steps(1);
        var events = bridge.Journal.Calls("logCustomEvent");
        Assert.Equal(2, events.Count);
        Assert.Equal("sample_coins_earned", events[^1].ArgumentValues[0]);
        Assert.Contains("\"balance\":\"2\"", events[^1].ArgumentValues[1], StringComparison.Ordinal);
        Assert.Equal("2 coins", game.Find("Coins")!.GetComponent<UiText>()!.Text);
        Assert.Equal(2, host.Engine.Prefs.GetInt("SampleCoins"));
        Assert.True(host.Memory.Contains("[SampleGame] started: " + title + " " + label + ", code release 1, coins 0"));
    }
}
