/*
 * Drives the start-up step that compares the version record packed in the app with the one on disk
 * and adopts the packed one when they disagree. A test lays out the disk first: Package writes the
 * app zip, InstalledPath takes an earlier record, and MakeFolder creates unpacked archive folders.
 * Run then plays the task to its end on the headless host, and the assertions read the files, the
 * log and the two config fields of GameEntry. xUnit builds a new instance of the class for each
 * case, so stages and temp folders are not shared between tests.
 */
namespace GameShell.Launcher.Tests.Entry;

public sealed class AdoptionTests : IDisposable
{
    private readonly LauncherStage _stage = new LauncherStage().Build();
    // Every version query the hand-over starts logs its first line (the request, or why it is refused) at once.
    private int Queries => _stage.Log.Count(l => l.StartsWith("OrvGameGettingHotPatch ", StringComparison.Ordinal));

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// The archives come last as params, so a test that lists archives has to pass gameVer and
    /// innerCode positionally as well. VersionAccumulate and the asset sizes and versions are the
    /// same in each record, which leaves the arguments as the only differences between two records.
    /// </summary>
    private static HotUpdateConfig Record(int shopVer, string gameVer = "1.0.0", int innerCode = 100, params string[] archives) => new()
    {
        GameVer = gameVer,
        GameVerInnerCode = innerCode,
        ShopVer = shopVer,
        VersionAccumulate = 5,
        AllAssetDatas = [.. archives.Select(a => new AssetHotUpdateData { AssetName = a, AssetSize = 10, AssetVer = "1" })],
    };

    private static readonly string[] ThreeArchives = ["AssetBundle.zip", "HotUpdateDlls.zip", "TextAB.zip"];

    private void Run()
    {
        // The task only advances while the host steps frames, so the wait pumps the engine and
        // throws after ten seconds instead of hanging. Error is checked here so that an exception
        // inside the sequence fails the test directly, not through a puzzling assertion later.
        var task = _stage.Entry.StartTask(_stage.Entry.TryCopyDataFromStreamingAssetsFolder_IE());
        _stage.Host.RunUntilOrThrow(() => task.IsDone, TimeSpan.FromSeconds(10), "the adoption task");
        Assert.Null(task.Error);
    }

    /// <summary>
    /// The name is that of an archive without its extension: "AssetBundle" is the folder of
    /// AssetBundle.zip. The folder gets a file so that deleting it has to cope with content, and
    /// withSubFolder adds a second level to show that the removal is recursive.
    /// </summary>
    private string MakeFolder(string name, bool withSubFolder = false)
    {
        var dir = Path.Combine(_stage.PersistentPath, name);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "old.bin"), "old");
        if (withSubFolder)
        {
            Directory.CreateDirectory(Path.Combine(dir, "nested", "deeper"));
            File.WriteAllText(Path.Combine(dir, "nested", "deeper", "x.bin"), "x");
        }

        return dir;
    }

    [Fact]
    public void Fresh_install_writes_the_packaged_record_indented_and_removes_nothing()
    {
        var packaged = Record(3, "1.0.0", 100, ThreeArchives);
        // Packed compact on purpose: the indented text expected on disk then proves that the
        // record is serialized again and not copied byte for byte.
        _stage.Package(packaged.ToJson(indented: false));
        // Temp matches no archive in the package's list, so the clean-up has to leave it alone.
        var unrelated = MakeFolder("Temp");

        Run();

        Assert.True(File.Exists(_stage.InstalledPath));
        Assert.Equal(packaged.ToJson(indented: true), File.ReadAllText(_stage.InstalledPath));
        // After an adoption both fields refer to one object, so a change made through one is
        // visible through the other.
        Assert.Same(_stage.Entry.streamingHotUpdateConfig, _stage.Entry.persistantHotUpdateConfig);
        Assert.True(Directory.Exists(unrelated));
        Assert.Equal(1, Queries);
        // The delete step announces itself even when there is nothing to delete, so its text is
        // the last one on screen after a fresh install.
        Assert.Equal(_stage.Entry.innerLocalizationManager!.GetLocalization("DELETEFILES"), _stage.Progress.Text);
        Assert.Equal(
            [
                "[GameEntry]：读取到SteamingAssets底下的配置文件，GameVer:1.0.0, innerCode:100, shopVer:3, VersionAccumulate:5",
                "[GameEntry]: HotUpdateConfig拷贝完成！ shopver : 3",
                "[GameEntry]：尝试删除旧资源...",
            ],
            _stage.Log.Where(l => l.StartsWith("[GameEntry]", StringComparison.Ordinal)));
        Assert.DoesNotContain(_stage.Log, l => l.StartsWith("存在旧资源文件夹", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(4, 3)] // an app update
    [InlineData(2, 3)] // a lower packaged version is adopted like a higher one
    public void Different_shop_version_adopts_and_removes_the_archive_folders_the_package_lists(int packagedShop, int installedShop)
    {
        var packaged = Record(packagedShop, "2.0.0", 200, ThreeArchives);
        _stage.Package(packaged.ToJson(indented: true));
        // The installed record has its own version numbers (1.5.0 and 150), so the log line
        // checked below can only come from reading this file before it is overwritten.
        File.WriteAllText(_stage.InstalledPath, Record(installedShop, "1.5.0", 150, ThreeArchives).ToJson(indented: false));
        var folders = new[] { MakeFolder("AssetBundle", withSubFolder: true), MakeFolder("HotUpdateDlls"), MakeFolder("TextAB") };

        Run();

        Assert.All(folders, f => Assert.False(Directory.Exists(f), f));
        Assert.Equal(packaged.ToJson(indented: true), File.ReadAllText(_stage.InstalledPath));
        Assert.Equal(packagedShop, _stage.Entry.persistantHotUpdateConfig!.ShopVer);
        Assert.Equal(1, Queries);
        Assert.Contains("[GameEntry]：读取到PersistantPath底下的配置文件，Gamver:1.5.0, innerCode:150, shopVer:" + installedShop + ", VersionAccumulate:5", _stage.Log);
        // The comparison is ordered: folders are removed in the order in which the package lists
        // its archives.
        Assert.Equal(
            ["存在旧资源文件夹AssetBundle，删除其下的所有旧资源文件！", "存在旧资源文件夹HotUpdateDlls，删除其下的所有旧资源文件！", "存在旧资源文件夹TextAB，删除其下的所有旧资源文件！"],
            _stage.Log.Where(l => l.StartsWith("存在旧资源文件夹", StringComparison.Ordinal)));
    }

    [Fact]
    public void Equal_shop_version_keeps_the_installed_record_whatever_else_differs()
    {
        // Only the shop version, 3 on both sides, agrees. Game version, inner code and archive
        // list all differ, which shows that they play no part in the decision.
        _stage.Package(Record(3, "9.9.9", 999, ThreeArchives).ToJson(indented: true));
        // Compact text, unlike the indented form an adoption writes, so even a rewrite with the
        // same values would be noticed.
        var installedText = Record(3, "1.0.0", 100, "AssetBundle.zip").ToJson(indented: false);
        File.WriteAllText(_stage.InstalledPath, installedText);
        var folder = MakeFolder("AssetBundle");

        Run();

        Assert.Equal(installedText, File.ReadAllText(_stage.InstalledPath));
        Assert.Equal("1.0.0", _stage.Entry.persistantHotUpdateConfig!.GameVer);
        // Without an adoption the two fields stay apart: one holds the package's 9.9.9, the other
        // the installed 1.0.0.
        Assert.Equal("9.9.9", _stage.Entry.streamingHotUpdateConfig!.GameVer);
        Assert.True(Directory.Exists(folder));
        Assert.Equal(1, Queries);
        Assert.DoesNotContain(_stage.Log, l => l.Contains("拷贝完成", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases are text that is no JSON, a JSON array, a string where a number belongs, an
    /// archive name that climbs out of its folder, and an empty file. Where a shop version appears
    /// it is 3, the same as the package's, so a lenient reader would keep the installed record and
    /// fail the test. Adoption here has to come from the rejected read, not from a version
    /// difference.
    /// </summary>
    [Theory]
    [InlineData("this is not a record")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ShopVer\":\"3\"}")]
    [InlineData("{\"ShopVer\":3,\"AllAssetDatas\":[{\"AssetName\":\"../../evil.zip\"}]}")]
    [InlineData("")]
    public void Unreadable_installed_record_is_logged_with_its_text_and_the_package_is_adopted(string installed)
    {
        var packaged = Record(3, "1.0.0", 100, ThreeArchives);
        _stage.Package(packaged.ToJson(indented: true));
        File.WriteAllText(_stage.InstalledPath, installed);
        var folder = MakeFolder("TextAB");

        Run();

        Assert.Contains("[GameEntry]: PersistantPath下的配置文件损坏！: " + installed, _stage.Log);
        Assert.Equal(packaged.ToJson(indented: true), File.ReadAllText(_stage.InstalledPath));
        Assert.False(Directory.Exists(folder));
        Assert.Equal(1, Queries);
    }

    [Fact]
    public void Folder_of_an_old_archive_that_the_package_does_not_list_is_kept()
    {
        // The clean-up follows the new package's list only. Extra.zip appears in the old record
        // alone, so its folder survives although the record naming it is replaced.
        _stage.Package(Record(4, "2.0.0", 200, "AssetBundle.zip").ToJson(indented: true));
        File.WriteAllText(_stage.InstalledPath, Record(3, "1.0.0", 100, "AssetBundle.zip", "Extra.zip").ToJson(indented: true));
        var listed = MakeFolder("AssetBundle");
        var extra = MakeFolder("Extra");

        Run();

        Assert.False(Directory.Exists(listed));
        Assert.True(File.Exists(Path.Combine(extra, "old.bin")));
    }

    [Fact]
    public void Record_that_cannot_be_written_is_logged_and_the_stale_folders_still_go()
    {
        _stage.Package(Record(4, "2.0.0", 200, ThreeArchives).ToJson(indented: true));

        // A folder in the record file's place makes the write fail as a full or broken disk would.
        Directory.CreateDirectory(_stage.InstalledPath);
        var folder = MakeFolder("HotUpdateDlls");

        Run();

        Assert.Contains(_stage.Log, l => l.StartsWith("[GameEntry]: HotUpdateConfig写入失败！: ", StringComparison.Ordinal));
        Assert.False(Directory.Exists(folder));
        Assert.False(File.Exists(_stage.InstalledPath + ".tmp"));
        // The adopted record is in force in memory even though it never reached the disk, and the
        // sequence still goes on to its version query.
        Assert.Equal(4, _stage.Entry.persistantHotUpdateConfig!.ShopVer);
        Assert.Equal(1, Queries);
    }

    /// <summary>
    /// Pairs of packaged text and the start of the expected log line. Null leaves the record out of
    /// the zip, which counts as a failed download. The other two, cut-off JSON and an archive name
    /// containing a slash, are found but fail to parse, and their text is repeated in the log.
    /// </summary>
    public static TheoryData<string?, string> BrokenPackages => new()
    {
        { null, "[GameEntry]: 包体文件已损坏！(下载失败) ：" },
        { "{\"ShopVer\":", "[GameEntry]: 包体文件已损坏！(解析失败) : {\"ShopVer\":" },
        { "{\"AllAssetDatas\":[{\"AssetName\":\"a/b.zip\"}]}", "[GameEntry]: 包体文件已损坏！(解析失败) : {\"AllAssetDatas\":[{\"AssetName\":\"a/b.zip\"}]}" },
    };

    [Theory]
    [MemberData(nameof(BrokenPackages))]
    public void Unreadable_packaged_record_stops_the_sequence_without_touching_the_installed_state(string? packaged, string logStart)
    {
        _stage.Package(packaged);
        var installedText = Record(3, "1.0.0", 100, "AssetBundle.zip").ToJson(indented: true);
        File.WriteAllText(_stage.InstalledPath, installedText);
        var folder = MakeFolder("AssetBundle");

        Run();

        Assert.Contains(_stage.Log, l => l.StartsWith(logStart, StringComparison.Ordinal));
        Assert.Equal(installedText, File.ReadAllText(_stage.InstalledPath));
        Assert.True(Directory.Exists(folder));
        // Still null although a good installed record exists: the sequence ends before that record
        // is taken up, so no version query follows and no dialog opens.
        Assert.Null(_stage.Entry.persistantHotUpdateConfig);
        Assert.Equal(0, Queries);
        Assert.False(_stage.Hint.ActiveSelf);
    }

    [Fact]
    public void Packaged_data_folder_url_is_the_package_path_in_a_jar_url()
        => Assert.Equal("jar:file://" + _stage.PackagePath + "!/assets", _stage.Entry.GetAllPlatformStreamingAssetsRequestPath());
}
