/*
 * Pins down how a version record is written to JSON and read back, and which texts the reader
 * refuses. Most tests start from Sample, change one member if needed, pass it through ToJson and
 * read the text again. TryFromJson gives a reason along with the refusal, while FromJson gives
 * just null for the same text. Names in a record become paths on disk, so several tests hold the
 * reader to refusing names that lead out of their folder.
 */
namespace GameShell.Launcher.Tests.Config;

public class HotUpdateConfigTests
{
    /// <summary>
    /// Builds a fresh record on each call, so a test may change its copy freely. The values are
    /// picked to strain the format: non-ASCII text, a negative number, quotes inside a URL, an
    /// empty list, and a size of 5,000,000,000 that does not fit in 32 bits.
    /// </summary>
    private static HotUpdateConfig Sample() => new()
    {
        GameVer = "1.2.3 测试",
        GameVerInnerCode = 1203,
        ShopVer = 4,
        VersionAccumulate = -7,
        AllAssetDatas =
        [
            new AssetHotUpdateData
            {
                AssetName = "AssetBundle.zip",
                AssetSize = 5_000_000_000,
                AssetVer = "2.0",
                DownloadUrl = "https://a.example/App/AssetBundle.zip",
                DownloadUrl_Backup = "https://b.example/App/AssetBundle.zip",
                DownloadUrl_Oversea = "https://c.example/App/AssetBundle.zip",
                DownloadUrl_Backup_Oversea = "https://d.example/App/AssetBundle.zip?x=\"q\"",
            },
            new AssetHotUpdateData { AssetName = "HotUpdateDlls.zip", AssetSize = 1, AssetVer = "7" },
        ],
        AllAssetBundleFileMD5Codes = [new("initial.bramble3d", "0123456789abcdef0123456789abcdef")],
        AllHotUpdateDllsFileMD5Codes = [new("HotUpdate.dll", "ffffffffffffffffffffffffffffffff"), new("sub/dir/a.bin", "00000000000000000000000000000000")],
        AllTextABFileMD5Codes = [],
    };

    /// <summary>
    /// Compares member by member and turns entries into tuples, so the result does not depend on
    /// whether the record types define equality themselves. The counts are compared before the
    /// loop, since the loop runs over the expected list and would not notice surplus entries.
    /// </summary>
    private static void AssertSame(HotUpdateConfig expected, HotUpdateConfig actual)
    {
        Assert.Equal(expected.GameVer, actual.GameVer);
        Assert.Equal(expected.GameVerInnerCode, actual.GameVerInnerCode);
        Assert.Equal(expected.ShopVer, actual.ShopVer);
        Assert.Equal(expected.VersionAccumulate, actual.VersionAccumulate);
        Assert.Equal(expected.AllAssetDatas.Count, actual.AllAssetDatas.Count);
        for (var i = 0; i < expected.AllAssetDatas.Count; i++)
        {
            var e = expected.AllAssetDatas[i];
            var a = actual.AllAssetDatas[i];
            Assert.Equal(
                (e.AssetName, e.AssetSize, e.AssetVer, e.DownloadUrl, e.DownloadUrl_Backup, e.DownloadUrl_Oversea, e.DownloadUrl_Backup_Oversea),
                (a.AssetName, a.AssetSize, a.AssetVer, a.DownloadUrl, a.DownloadUrl_Backup, a.DownloadUrl_Oversea, a.DownloadUrl_Backup_Oversea));
        }

        Assert.Equal(Files(expected.AllAssetBundleFileMD5Codes), Files(actual.AllAssetBundleFileMD5Codes));
        Assert.Equal(Files(expected.AllHotUpdateDllsFileMD5Codes), Files(actual.AllHotUpdateDllsFileMD5Codes));
        Assert.Equal(Files(expected.AllTextABFileMD5Codes), Files(actual.AllTextABFileMD5Codes));

        static List<(string, string)> Files(List<File2MD5Code> l) => l.Select(f => (f.fileName, f.md5Code)).ToList();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Written_record_reads_back_with_equal_fields(bool indented)
    {
        var json = Sample().ToJson(indented);

        var back = HotUpdateConfig.FromJson(json);

        Assert.NotNull(back);
        // Compares with a second Sample, not with the object that was written, so a change made to
        // that object by ToJson could not go unseen.
        AssertSame(Sample(), back);
    }

    [Fact]
    public void Indented_shape_has_line_breaks_and_compact_shape_has_no_blanks()
    {
        var indented = Sample().ToJson(indented: true);
        var compact = Sample().ToJson(indented: false);

        Assert.Contains("\n    \"GameVer\": \"1.2.3 测试\",", indented.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.DoesNotContain('\n', compact);
        Assert.StartsWith("{\"GameVer\":\"1.2.3 测试\",\"GameVerInnerCode\":1203,\"ShopVer\":4,\"VersionAccumulate\":-7,\"AllAssetDatas\":[{\"AssetName\":\"AssetBundle.zip\",", compact, StringComparison.Ordinal);
        Assert.EndsWith("\"AllTextABFileMD5Codes\":[]}", compact, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Keys_are_written_in_declaration_order(bool indented)
    {
        var json = Sample().ToJson(indented);
        // The closing quote is part of each key, so searching for "DownloadUrl" cannot stop at
        // "DownloadUrl_Backup". Keys that occur several times count by their first occurrence,
        // which is why "fileName" stands after the first file list and before the second.
        string[] order =
        [
            "\"GameVer\"", "\"GameVerInnerCode\"", "\"ShopVer\"", "\"VersionAccumulate\"", "\"AllAssetDatas\"",
            "\"AssetName\"", "\"AssetSize\"", "\"AssetVer\"", "\"DownloadUrl\"", "\"DownloadUrl_Backup\"",
            "\"DownloadUrl_Oversea\"", "\"DownloadUrl_Backup_Oversea\"",
            "\"AllAssetBundleFileMD5Codes\"", "\"fileName\"", "\"md5Code\"",
            "\"AllHotUpdateDllsFileMD5Codes\"", "\"AllTextABFileMD5Codes\"",
        ];

        var positions = order.Select(k => json.IndexOf(k, StringComparison.Ordinal)).ToList();

        // An absent key gives -1, which sorts to the front, so a missing first key would pass the
        // order check below unless it is ruled out here.
        Assert.DoesNotContain(-1, positions);
        Assert.Equal(positions.Order().ToList(), positions);
    }

    [Fact]
    public void Unknown_keys_are_ignored_and_missing_or_null_keys_keep_defaults()
    {
        // The text opens with a byte order mark, which the reader must step over. It also has an
        // unknown key with nested content, a null string, a null list and an archive entry with
        // just its name.
        const string json = "\uFEFF{ \"ShopVer\": 3, \"Extra\": {\"deep\": [1, 2]}, \"GameVer\": null,"
            + " \"AllAssetDatas\": [ { \"AssetName\": \"TextAB.zip\", \"Unknown\": true } ],"
            + " \"AllAssetBundleFileMD5Codes\": null }";

        var c = HotUpdateConfig.FromJson(json);

        Assert.NotNull(c);
        Assert.Equal(3, c.ShopVer);
        Assert.Equal(string.Empty, c.GameVer);
        Assert.Equal(0, c.GameVerInnerCode);
        var asset = Assert.Single(c.AllAssetDatas);
        Assert.Equal(("TextAB.zip", 0L, string.Empty, string.Empty), (asset.AssetName, asset.AssetSize, asset.AssetVer, asset.DownloadUrl_Backup_Oversea));
        Assert.Empty(c.AllAssetBundleFileMD5Codes);
        Assert.Empty(c.AllHotUpdateDllsFileMD5Codes);
        Assert.Empty(c.AllTextABFileMD5Codes);
    }

    /// <summary>
    /// Pairs a text with a fragment of the reason it must give. The rows go from blank text through
    /// broken JSON and JSON that is not an object to members of the wrong kind. 1.5 and 3000000000
    /// are both valid JSON numbers but no 32-bit integers, so the reason calls them a number.
    /// </summary>
    public static TheoryData<string?, string> Unreadable => new()
    {
        { null, "empty" },
        { "   ", "empty" },
        { "this is not json", "not a version record" },
        { "{\"GameVer\":\"1\"", "not a version record" },
        { "[]", "not an object" },
        { "42", "not an object" },
        { "null", "not an object" },
        { "\"text\"", "not an object" },
        { "{\"ShopVer\":\"3\"}", "\"ShopVer\" holds a string" },
        { "{\"ShopVer\":1.5}", "\"ShopVer\" holds a number" },
        { "{\"ShopVer\":3000000000}", "\"ShopVer\" holds a number" },
        { "{\"AllAssetDatas\":{}}", "\"AllAssetDatas\" holds an object" },
        { "{\"AllAssetDatas\":[1]}", "an archive entry is a number" },
        { "{\"AllTextABFileMD5Codes\":[\"a\"]}", "a file entry is a string" },
        { "{\"AllAssetDatas\":[{\"AssetSize\":\"big\"}]}", "\"AssetSize\" holds a string" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Text_that_is_not_a_record_yields_no_record(string? json, string reason)
    {
        Assert.False(HotUpdateConfig.TryFromJson(json, out var config, out var why));
        Assert.Null(config);
        Assert.Contains(reason, why, StringComparison.Ordinal);
        // The short form must refuse the same texts without throwing, including null.
        Assert.Null(HotUpdateConfig.FromJson(json));
    }

    /// <summary>
    /// Both slashes are refused on every platform, even where a backslash is an ordinary character
    /// in a file name. ".zip" is refused although it has no separator: nothing stands before its
    /// first dot, and that part is what names the folder.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("a/b.zip")]
    [InlineData("a\\b.zip")]
    [InlineData("/AssetBundle.zip")]
    [InlineData("../AssetBundle.zip")]
    [InlineData(".zip")]
    [InlineData("a\u0000b.zip")]
    public void Archive_name_that_could_leave_its_folder_makes_the_record_unreadable(string name)
    {
        var c = Sample();
        c.AllAssetDatas[1].AssetName = name;

        // ToJson writes the bad name without complaint; it is the reader that refuses, and one bad
        // entry costs the whole record.
        Assert.False(HotUpdateConfig.TryFromJson(c.ToJson(false), out var config, out var why));
        Assert.Null(config);
        Assert.Contains("is not a plain file name", why, StringComparison.Ordinal);
    }

    [Fact]
    public void Archive_name_listed_twice_makes_the_record_unreadable()
    {
        var c = Sample();
        // The second archive takes the first one's name, so both would also share one folder name.
        c.AllAssetDatas[1].AssetName = "AssetBundle.zip";

        Assert.False(HotUpdateConfig.TryFromJson(c.ToJson(true), out _, out var why));
        Assert.Equal("archive name \"AssetBundle.zip\" is listed twice", why);
    }

    /// <summary>
    /// What counts is where the path ends up, not whether it contains dots. "a/../../x.dll" goes
    /// one level down and two up, so it ends outside. "./a/../b.bin" goes down and back and then
    /// names a file inside, so it is accepted. "a/.." ends at the folder itself and names no file
    /// in it. "..a" is an ordinary name, because only a segment of exactly two dots leads upwards.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd", false)]
    [InlineData("\\share\\x", false)]
    [InlineData("../x.dll", false)]
    [InlineData("a/../../x.dll", false)]
    [InlineData("a\\..\\..\\x.dll", false)]
    [InlineData("a/..", false)]
    [InlineData(".", false)]
    [InlineData("", false)]
    [InlineData("HotUpdate.dll", true)]
    [InlineData("sub/dir/a.bin", true)]
    [InlineData("./a/../b.bin", true)]
    [InlineData("..a/b..c", true)]
    public void File_name_must_stay_inside_its_folder(string fileName, bool readable)
    {
        var c = Sample();
        c.AllTextABFileMD5Codes = [new File2MD5Code(fileName, "00000000000000000000000000000000")];

        var ok = HotUpdateConfig.TryFromJson(c.ToJson(false), out _, out var why);

        Assert.Equal(readable, ok);
        if (!readable)
        {
            Assert.Contains("is absolute or leads outside its folder", why, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The cut is at the first dot, not at the extension: "Text.AB.zip" gives "Text", not
    /// "Text.AB". A name without a dot is used whole.
    /// </summary>
    [Theory]
    [InlineData("AssetBundle.zip", "AssetBundle")]
    [InlineData("Text.AB.zip", "Text")]
    [InlineData("NoDot", "NoDot")]
    public void Folder_is_the_name_before_the_first_dot(string name, string folder)
        => Assert.Equal(folder, new AssetHotUpdateData { AssetName = name }.FolderName);
}
