using System.Text.Json;
using GameShell.Publish.Packing;
using GameShell.Publish.Records;

namespace GameShell.Publish.Tests;

public sealed class ReleasePackerTests
{
    private static readonly string[] RecordKeys =
    [
        "GameVer", "GameVerInnerCode", "ShopVer", "VersionAccumulate", "AllAssetDatas",
        "AllAssetBundleFileMD5Codes", "AllHotUpdateDllsFileMD5Codes", "AllTextABFileMD5Codes",
    ];

    private static readonly string[] ArchiveKeys =
    [
        "AssetName", "AssetSize", "AssetVer", "DownloadUrl", "DownloadUrl_Backup", "DownloadUrl_Oversea", "DownloadUrl_Backup_Oversea",
    ];

    [Fact]
    public void Written_record_has_the_launchers_keys_in_order_and_parses_back_to_the_same_fields()
    {
        using var content = new ContentFixture();
        var result = content.Pack("1");

        string text = File.ReadAllText(result.RecordPath);
        using var document = JsonDocument.Parse(text);
        Assert.Equal(RecordKeys, document.RootElement.EnumerateObject().Select(p => p.Name));
        var archives = document.RootElement.GetProperty("AllAssetDatas").EnumerateArray().ToList();
        Assert.Equal(["AssetBundle.zip", "HotUpdateDlls.zip", "TextAB.zip"], archives.Select(a => a.GetProperty("AssetName").GetString()));
        Assert.All(archives, a => Assert.Equal(ArchiveKeys, a.EnumerateObject().Select(p => p.Name)));
        Assert.Equal(["fileName", "md5Code"], document.RootElement.GetProperty("AllTextABFileMD5Codes")[0].EnumerateObject().Select(p => p.Name));

        var read = VersionRecordJson.Read(text);
        Assert.Equal(VersionRecordJson.Write(result.Record, indented: false), VersionRecordJson.Write(read, indented: false));
        Assert.Equal(("1.0.1", 1, 3, 1), (read.GameVer, read.GameVerInnerCode, read.ShopVer, read.VersionAccumulate));

        var bundle = read.AllAssetDatas[0];
        Assert.Equal(new FileInfo(Path.Combine(content.NewFolder("1"), "AssetBundle.zip")).Length, bundle.AssetSize);
        Assert.Equal("1", bundle.AssetVer);
        Assert.Equal("http://127.0.0.1:7001/App/AssetBundle/1/AssetBundle.zip", bundle.DownloadUrl);
        Assert.Equal("http://127.0.0.1:7002/App/AssetBundle/1/AssetBundle.zip", bundle.DownloadUrl_Backup);
        Assert.Equal("https://over.example/App/AssetBundle/1/AssetBundle.zip", bundle.DownloadUrl_Oversea);
        Assert.Equal("https://over2.example/App/AssetBundle/1/AssetBundle.zip", bundle.DownloadUrl_Backup_Oversea);

        // Editor side files are never packed, so they are not expected on devices either.
        Assert.Equal(["empty.bin", "initial.bramble3d", "levels/level1.bramble3d"], read.AllAssetBundleFileMD5Codes.Select(f => f.fileName));
        Assert.Equal(["HotUpdate.dll"], read.AllHotUpdateDllsFileMD5Codes.Select(f => f.fileName));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", read.AllAssetBundleFileMD5Codes[0].md5Code);
    }

    [Fact]
    public void Archives_unpack_with_unzip_into_files_whose_md5sum_matches_the_record()
    {
        using var content = new ContentFixture();
        var result = content.Pack("1");

        foreach (var archive in result.Archives)
        {
            string folder = ContentFolders.FolderOf(archive.Entry.AssetName);
            string unpacked = content.NewFolder("unpacked-" + folder);
            var (code, output) = ContentFixture.Run("unzip", "-q", "-P", ContentFixture.Password, archive.ArchivePath!, "-d", unpacked);
            Assert.True(code == 0, output);

            var files = Directory.GetFiles(unpacked, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(unpacked, f).Replace('\\', '/'))
                .Order(StringComparer.Ordinal)
                .ToList();
            var sums = files.Select(f =>
            {
                var (rc, line) = ContentFixture.Run("md5sum", Path.Combine(unpacked, f));
                Assert.Equal(0, rc);
                return new File2MD5Code(f, line.Split(' ')[0]);
            });
            var expected = ContentFolders.DigestsOf(result.Record, folder)!;
            Assert.Equal(expected.Select(e => (e.fileName, e.md5Code)), sums.Select(s => (s.fileName, s.md5Code)));
        }

        var (wrong, _) = ContentFixture.Run("unzip", "-q", "-P", "zz000000", result.Archives[0].ArchivePath!, "-d", content.NewFolder("wrong"));
        Assert.NotEqual(0, wrong);
    }

    [Fact]
    public void Archives_unpack_with_the_launchers_zip_utility_into_files_that_pass_the_digest_check()
    {
        using var content = new ContentFixture();
        // Names outside ASCII travel as UTF-8; Debian's unzip mangles them in archives marked as made on FAT,
        // so they are checked here, with the utility devices use, and not in the unzip test.
        content.Write("TextAB/说明/读我.txt", "non-ASCII names survive packing\n"u8.ToArray());
        var result = content.Pack("1");
        Assert.Contains(result.Record.AllTextABFileMD5Codes, f => f.fileName == "说明/读我.txt");

        foreach (var archive in result.Archives)
        {
            string folder = ContentFolders.FolderOf(archive.Entry.AssetName);
            string unpacked = content.NewFolder("device-" + folder);
            var callback = new UnzipResult();
            Framework.Inner.Zip.DecompressFile(File.ReadAllBytes(archive.ArchivePath!), unpacked, callback, ContentFixture.Password);
            Assert.True(callback.Result);
            Assert.Equal(ContentFolders.DigestsOf(result.Record, folder)!.Count, callback.Files);
            Assert.All(ContentFolders.DigestsOf(result.Record, folder)!, f =>
                Assert.Equal(f.md5Code, ContentScanner.Md5Of(Path.Combine(unpacked, f.fileName))));
        }
    }

    [Fact]
    public void Repacking_unchanged_content_keeps_every_archive_and_a_change_moves_only_its_archive_on()
    {
        using var content = new ContentFixture();
        var first = content.Pack("1");

        // Touching files changes nothing a device sees.
        File.SetLastWriteTimeUtc(Path.Combine(content.Content, "TextAB", "EN.txt"), DateTime.UtcNow.AddDays(1));
        var second = content.Pack("2", first.Record);
        Assert.All(second.Archives, a => Assert.True(a.Kept));
        Assert.Equal(
            VersionRecordJson.Write(new HotUpdateConfig { AllAssetDatas = first.Record.AllAssetDatas }, false),
            VersionRecordJson.Write(new HotUpdateConfig { AllAssetDatas = second.Record.AllAssetDatas }, false));
        Assert.Equal(["HotUpdateConfig.json"], Directory.GetFiles(content.NewFolder("2")).Select(Path.GetFileName));
        Assert.Equal(2, second.Record.VersionAccumulate);

        content.Write("TextAB/EN.txt", "Hello again\n"u8.ToArray());
        var third = content.Pack("3", second.Record);
        Assert.Equal(["1", "1", "2"], third.Record.AllAssetDatas.Select(a => a.AssetVer));
        Assert.Equal([true, true, false], third.Archives.Select(a => a.Kept));
        Assert.Equal("http://127.0.0.1:7001/App/TextAB/2/TextAB.zip", third.Record.AllAssetDatas[2].DownloadUrl);

        // A renamed file with the same bytes is a change of content too.
        File.Move(Path.Combine(content.Content, "HotUpdateDlls", "HotUpdate.dll"), Path.Combine(content.Content, "HotUpdateDlls", "Game.dll"));
        var fourth = content.Pack("4", third.Record);
        Assert.Equal(["1", "2", "2"], fourth.Record.AllAssetDatas.Select(a => a.AssetVer));
    }

    public static TheoryData<string, string> RefusedArchiveNames => new()
    {
        { "../AssetBundle.zip", "is not a plain file name" },
        { "sub/AssetBundle.zip", "is not a plain file name" },
        { "..", "is not a plain file name" },
        { ".zip", "is not a plain file name" },
        { "AssetBundle\\x.zip", "is not a plain file name" },
        { "Music.zip", "is not one the launcher checks" },
        { "AssetBundle.v2.zip", "is not one the launcher checks" },
    };

    [Theory]
    [MemberData(nameof(RefusedArchiveNames))]
    public void Archive_names_that_are_not_plain_known_file_names_are_refused_by_name(string name, string why)
    {
        using var content = new ContentFixture();
        var refused = Assert.Throws<ContentRefusedException>(() => content.Pack("1", archives: [name]));
        Assert.Contains($"'{name}' {why}", refused.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(content.NewFolder("1")));
    }

    [Fact]
    public void Content_that_links_out_of_its_folder_is_refused_naming_the_file_and_nothing_is_written()
    {
        using var content = new ContentFixture();
        string secret = content.NewFolder("outside.txt");
        File.WriteAllText(secret, "not content");
        File.CreateSymbolicLink(Path.Combine(content.Content, "TextAB", "FR.txt"), secret);

        var refused = Assert.Throws<ContentRefusedException>(() => content.Pack("1"));
        Assert.Contains("'FR.txt'", refused.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(content.NewFolder("1")));

        File.Delete(Path.Combine(content.Content, "TextAB", "FR.txt"));
        Directory.CreateSymbolicLink(Path.Combine(content.Content, "AssetBundle", "levels", "up"), "../..");
        refused = Assert.Throws<ContentRefusedException>(() => content.Pack("1"));
        Assert.Contains("'levels/up'", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_link_that_stays_inside_its_folder_is_packed_as_a_file()
    {
        using var content = new ContentFixture();
        File.CreateSymbolicLink(Path.Combine(content.Content, "TextAB", "EN-US.txt"), "EN.txt");

        var result = content.Pack("1");

        var text = result.Record.AllTextABFileMD5Codes;
        Assert.Equal(["EN-US.txt", "EN.txt", "ZH.txt"], text.Select(f => f.fileName));
        Assert.Equal(text[1].md5Code, text[0].md5Code);
    }

    [Fact]
    public void A_record_with_a_hostile_archive_name_is_unreadable()
    {
        string record = "{\"AllAssetDatas\":[{\"AssetName\":\"../../etc.zip\",\"AssetVer\":\"1\"}]}";
        var error = Assert.Throws<InvalidDataException>(() => VersionRecordJson.Read(record));
        Assert.Contains("../../etc.zip", error.Message, StringComparison.Ordinal);

        // Missing keys keep their defaults, as on devices.
        var sparse = VersionRecordJson.Read("{\"GameVer\":\"2\",\"Extra\":true}");
        Assert.Empty(sparse.AllTextABFileMD5Codes);
        Assert.Equal("2", sparse.GameVer);
    }
}
