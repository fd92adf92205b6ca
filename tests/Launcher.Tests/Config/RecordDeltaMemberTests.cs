/*
 * Checks how the optional list of deltas inside an archive entry is read, written back and
 * refused. The tests share one record text; the refusal test swaps its delta list for a bad one. A
 * bad list costs the archive its deltas and leaves a reason behind, but the record itself stays
 * readable.
 */
namespace GameShell.Launcher.Tests.Config;

/// <summary>Records that carry archive deltas stay readable by devices that do not know them.</summary>
public sealed class RecordDeltaMemberTests
{
    /// <summary>
    /// Written compactly and with its keys in the order ToJson uses, because one test compares the
    /// written text with it character by character. The archive's own version is 3 and its single
    /// delta starts from version 2.
    /// </summary>
    private const string Record =
        "{\"GameVer\":\"1.0.3\",\"GameVerInnerCode\":3,\"ShopVer\":3,\"VersionAccumulate\":3,\"AllAssetDatas\":[{\"AssetName\":\"AssetBundle.zip\","
        + "\"AssetSize\":1000,\"AssetVer\":\"3\",\"DownloadUrl\":\"http://127.0.0.1:7001/App/AssetBundle/3/AssetBundle.zip\",\"DownloadUrl_Backup\":\"b\","
        + "\"DownloadUrl_Oversea\":\"c\",\"DownloadUrl_Backup_Oversea\":\"d\",\"AssetDeltas\":[{\"FromVer\":\"2\",\"DeltaSize\":120,"
        + "\"DeltaMD5\":\"0123456789abcdef0123456789abcdef\",\"DownloadUrl\":\"http://127.0.0.1:7001/App/AssetBundle/3/AssetBundle.from-2.zip\","
        + "\"DownloadUrl_Backup\":\"b2\",\"DownloadUrl_Oversea\":\"c2\",\"DownloadUrl_Backup_Oversea\":\"d2\"}]}],"
        + "\"AllAssetBundleFileMD5Codes\":[{\"fileName\":\"initial.bramble3d\",\"md5Code\":\"0123456789abcdef0123456789abcdef\"}],"
        + "\"AllHotUpdateDllsFileMD5Codes\":[],\"AllTextABFileMD5Codes\":[]}";

    [Fact]
    public void A_record_with_deltas_reads_as_the_same_record_without_them()
    {
        Assert.True(HotUpdateConfig.TryFromJson(Record, out var config, out var why), why);

        var asset = Assert.Single(config!.AllAssetDatas);
        // The entry and its delta share key names such as DownloadUrl_Backup_Oversea; "d" and not
        // "d2" shows that the nested values did not overwrite the outer ones.
        Assert.Equal(("AssetBundle.zip", 1000L, "3", "d"), (asset.AssetName, asset.AssetSize, asset.AssetVer, asset.DownloadUrl_Backup_Oversea));
        Assert.Equal("initial.bramble3d", Assert.Single(config.AllAssetBundleFileMD5Codes).fileName);
    }

    /// <summary>
    /// Each list breaks one rule: a starting version given twice, one equal to the archive's own
    /// version 3, one that is no plain name (a path or empty), a size given as text, and an object
    /// where a list belongs.
    /// </summary>
    public static TheoryData<string, string> RefusedLists => new()
    {
        { "[{\"FromVer\":\"2\"},{\"FromVer\":\"2\"}]", "two deltas apply to version 2" },
        { "[{\"FromVer\":\"3\"}]", "the archive's own" },
        { "[{\"FromVer\":\"../2\"}]", "not a plain name" },
        { "[{\"FromVer\":\"\"}]", "not a plain name" },
        { "[{\"FromVer\":\"2\",\"DeltaSize\":\"120\"}]", "malformed" },
        { "{\"FromVer\":\"2\"}", "malformed" },
    };

    [Fact]
    public void The_deltas_are_read_and_written_back_to_the_same_text()
    {
        Assert.True(HotUpdateConfig.TryFromJson(Record, out var config, out var why), why);

        var delta = Assert.Single(Assert.Single(config!.AllAssetDatas).AssetDeltas);
        Assert.Equal(("2", 120L, "0123456789abcdef0123456789abcdef", "d2"), (delta.FromVer, delta.DeltaSize, delta.DeltaMD5, delta.DownloadUrl_Backup_Oversea));
        Assert.Equal(Record, config.ToJson(indented: false));
    }

    [Theory]
    [MemberData(nameof(RefusedLists))]
    public void A_delta_list_that_breaks_the_rule_is_refused_whole_and_the_record_still_reads(string list, string problem)
    {
        // Cuts out the delta list and puts the bad one in its place. The range starts at the
        // list's opening bracket and ends two characters into "}]}]", so the list's own "}]" goes
        // and the "}]" that closes the archive entry and the archive list stays.
        var text = Record.Replace(Record[Record.IndexOf("[{\"FromVer", StringComparison.Ordinal)..(Record.IndexOf("}]}]", StringComparison.Ordinal) + 2)], list, StringComparison.Ordinal);

        Assert.True(HotUpdateConfig.TryFromJson(text, out var config, out var why), why);

        var asset = Assert.Single(config!.AllAssetDatas);
        Assert.Empty(asset.AssetDeltas);
        Assert.Contains(problem, asset.AssetDeltasProblem, StringComparison.Ordinal);
        // A refused list is not written out again, not even as an empty member.
        Assert.DoesNotContain("AssetDeltas", config.ToJson(indented: false), StringComparison.Ordinal);
    }
}
