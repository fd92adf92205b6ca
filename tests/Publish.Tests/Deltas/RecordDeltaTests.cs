/*
 * Checks how a record's delta list is written, read and used for planning, on records built in
 * memory with no packing involved. Record and Delta build a target whose archive is 5000 bytes at
 * version 3. The tests write and reread it, feed broken lists to the reader as raw JSON, and
 * compare the planned download size for different installed versions.
 */
using GameShell.Publish.Records;

namespace GameShell.Publish.Tests.Deltas;

/// <summary>The record's "AssetDeltas" member: written only when there are deltas, read back equal, refused when devices would refuse it.</summary>
public sealed class RecordDeltaTests
{
    /// <summary>
    /// Called without arguments it gives an entry with an empty delta list, which the writer must
    /// leave out altogether.
    /// </summary>
    private static HotUpdateConfig Record(params AssetDelta[] deltas) => new()
    {
        GameVer = "1.0.3",
        GameVerInnerCode = 3,
        AllAssetDatas =
        [
            new AssetHotUpdateData { AssetName = "AssetBundle.zip", AssetSize = 5000, AssetVer = "3", DownloadUrl = "http://h/App/AssetBundle/3/AssetBundle.zip", AssetDeltas = [.. deltas] },
        ],
    };

    private static AssetDelta Delta(string from, long size = 100) => new()
    {
        FromVer = from,
        DeltaSize = size,
        DeltaMD5 = new string('e', 32),
        DownloadUrl = $"http://h/App/AssetBundle/3/AssetBundle.from-{from}.zip",
    };

    [Fact]
    public void A_record_with_deltas_round_trips_and_one_without_keeps_its_old_text()
    {
        var with = Record(Delta("2"), Delta("1", 300));
        string text = VersionRecordJson.Write(with, indented: false);
        // The long literal also pins the position of the new member: directly after
        // DownloadUrl_Backup_Oversea, at the end of the entry.
        Assert.Contains("\"DownloadUrl_Backup_Oversea\":\"\",\"AssetDeltas\":[{\"FromVer\":\"2\",\"DeltaSize\":100,\"DeltaMD5\":\"" + new string('e', 32) + "\",\"DownloadUrl\":", text, StringComparison.Ordinal);
        // Writing, reading and writing again must give the same text, so a member lost or altered
        // by the reader shows up here.
        Assert.Equal(text, VersionRecordJson.Write(VersionRecordJson.Read(text), indented: false));

        string without = VersionRecordJson.Write(Record(), indented: false);
        Assert.DoesNotContain("AssetDeltas", without, StringComparison.Ordinal);
        // Without deltas the entry closes right after the backup URL, as it would if the member
        // did not exist.
        Assert.EndsWith("\"DownloadUrl_Backup_Oversea\":\"\"}],\"AllAssetBundleFileMD5Codes\":[],\"AllHotUpdateDllsFileMD5Codes\":[],\"AllTextABFileMD5Codes\":[]}", without, StringComparison.Ordinal);
    }

    /// <summary>
    /// One fault per row, the other values being valid: a version named twice, the archive's own
    /// version 3, an empty version, a version that is a path, a size of zero, a digest of the wrong
    /// length, and a null element.
    /// </summary>
    public static TheoryData<string> BadLists => new()
    {
        "[{\"FromVer\":\"2\",\"DeltaSize\":1,\"DeltaMD5\":\"" + new string('e', 32) + "\"},{\"FromVer\":\"2\",\"DeltaSize\":1,\"DeltaMD5\":\"" + new string('e', 32) + "\"}]",
        "[{\"FromVer\":\"3\",\"DeltaSize\":1,\"DeltaMD5\":\"" + new string('e', 32) + "\"}]",
        "[{\"FromVer\":\"\",\"DeltaSize\":1,\"DeltaMD5\":\"" + new string('e', 32) + "\"}]",
        "[{\"FromVer\":\"../2\",\"DeltaSize\":1,\"DeltaMD5\":\"" + new string('e', 32) + "\"}]",
        "[{\"FromVer\":\"2\",\"DeltaSize\":0,\"DeltaMD5\":\"" + new string('e', 32) + "\"}]",
        "[{\"FromVer\":\"2\",\"DeltaSize\":1,\"DeltaMD5\":\"E\"}]",
        "[null]",
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void A_delta_list_with_unknown_or_duplicate_versions_makes_the_record_unreadable(string list)
    {
        // AssetVer is 3 here, which is what makes the second row of BadLists a delta from a
        // version to itself.
        string text = "{\"AllAssetDatas\":[{\"AssetName\":\"AssetBundle.zip\",\"AssetSize\":5,\"AssetVer\":\"3\",\"AssetDeltas\":" + list + "}]}";
        Assert.Throws<InvalidDataException>(() => VersionRecordJson.Read(text));
    }

    [Fact]
    public void The_plan_takes_the_delta_from_the_installed_version_and_the_full_archive_otherwise()
    {
        // The sizes 120, 900 and 5000 all differ, so each expected total tells which download the
        // plan chose. Version 0 has no delta and falls back to the full archive, version 3 is up
        // to date and costs nothing, and an empty installed record needs the full archive.
        var target = Record(Delta("2", 120), Delta("1", 900));
        HotUpdateConfig Installed(string version) => new() { AllAssetDatas = [new AssetHotUpdateData { AssetName = "AssetBundle.zip", AssetVer = version }] };

        Assert.Equal(120, UpdatePlanner.Plan(target, Installed("2")).DownloadBytesWithDeltas);
        Assert.Equal(900, UpdatePlanner.Plan(target, Installed("1")).DownloadBytesWithDeltas);
        Assert.Equal(5000, UpdatePlanner.Plan(target, Installed("0")).DownloadBytesWithDeltas);
        Assert.Equal(0, UpdatePlanner.Plan(target, Installed("3")).DownloadBytesWithDeltas);
        Assert.Equal(5000, UpdatePlanner.Plan(target, new HotUpdateConfig()).DownloadBytesWithDeltas);
        // A list devices refuse counts as none.
        Assert.Equal(5000, UpdatePlanner.Plan(Record(Delta("2", 120), Delta("2", 130)), Installed("2")).DownloadBytesWithDeltas);
        // DownloadBytes leaves deltas out of account: the same plan gives 120 with them and 5000
        // without.
        Assert.Equal(5000, UpdatePlanner.Plan(target, Installed("2")).DownloadBytes);
    }
}
