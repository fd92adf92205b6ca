/*
 * Drives a whole launch through LaunchRig when the version query fails, when it answers a record
 * that must be refused, and when the installed record cannot be written. Each test prepares the
 * rig before Start, runs it until a dialog shows, checks log, events and disk, and then presses a
 * button to follow one way out. The helpers at the end reach into the served JSON, so that a row
 * of HostileRecords can spoil one detail of an otherwise usable record.
 */
using System.Text.Json.Nodes;

namespace GameShell.Launcher.Tests.Sequence;

/// <summary>The version query failing or answering a record the launcher must not follow, and a commit that cannot be written.</summary>
[Collection(LaunchGroup.Name)]
public sealed class QueryFailureTests
{
    [Fact]
    public void Service_down_RETRY_queries_again_and_CONFIRM_plays_the_installed_content_without_a_finish_event()
    {
        using var rig = LaunchRig.Create();
        rig.Start(serviceUp: false);
        rig.RunUntil(() => rig.DialogShows("HOTUPDATECONFIGDOWNLOADFAILHINT"), "the query failure dialog");
        Assert.True(rig.CancelShown);

        rig.PressCancel();
        // The count has to reach two because the first failure already logged this line once; only
        // a second entry proves that the cancel button sent another query.
        rig.RunUntil(() => rig.Log.Count(l => l == "[GameEntry]: 读取的服务器配置表失败!") == 2, "the second query");
        rig.RunUntil(() => rig.DialogShows("HOTUPDATECONFIGDOWNLOADFAILHINT"), "the dialog again");

        rig.PressConfirm();
        rig.RunUntil(() => rig.GameRunning, "the game to start");
        Assert.Equal("1", rig.RunningRelease);
        Assert.Equal("1", rig.LoadedCodeRelease);
        Assert.Contains("[GameEntry]: 下载热更新资源配置表失败，使用旧版本资源进行游戏", rig.Log);
        Assert.Equal(rig.TextOf("GAMEASSETINITIALZING"), rig.Progress.Text);
        // The list is compared whole, so playing the old content after a failed query must not
        // report hotpatch_finish or any other event.
        Assert.Equal(["app_init", "hotpatch_start"], rig.Events.Select(e => e.Name));
        Assert.Equal(rig.AdoptedRecord, File.ReadAllText(rig.InstalledRecordPath));
        Assert.Empty(rig.ArchiveGets());
    }

    /// <summary>
    /// Each row pairs a label with an edit made on the record before it is served. Asset and File0
    /// return live nodes, so assigning to them changes the record itself. The duplicate-name row
    /// copies the string out with GetValue, since a node that already has a parent cannot be
    /// attached elsewhere. Removing the third archive leaves the file lists untouched, so they
    /// still name files no archive delivers.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>> HostileRecords => new()
    {
        { "archive climbing out", r => Asset(r, 0)["AssetName"] = "../AssetBundle.zip" },
        { "absolute archive path", r => Asset(r, 0)["AssetName"] = "/tmp/AssetBundle.zip" },
        { "archive naming the data folder", r => Asset(r, 0)["AssetName"] = ".zip" },
        { "archive with a backslash", r => Asset(r, 0)["AssetName"] = "..\\AssetBundle.zip" },
        { "archive named twice", r => Asset(r, 1)["AssetName"] = Asset(r, 0)["AssetName"]!.GetValue<string>() },
        { "two archives of one folder", r => r["AllAssetDatas"]!.AsArray().Add(Renamed(Asset(r, 0), "AssetBundle.v2.zip")) },
        { "file climbing out", r => File0(r)["fileName"] = "../../escape.txt" },
        { "absolute file", r => File0(r)["fileName"] = "/dev/zero" },
        { "files without their archive", r => r["AllAssetDatas"]!.AsArray().RemoveAt(2) },
        { "wrong kind of size", r => Asset(r, 0)["AssetSize"] = "big" },
    };

    [Theory]
    [MemberData(nameof(HostileRecords))]
    public void Hostile_target_record_is_refused_with_the_query_failure_dialog_and_writes_nothing(string what, Action<JsonObject> edit)
    {
        using var rig = LaunchRig.Create();
        // The edit must be in place before Start, because the launch queries the service and would
        // otherwise receive the unspoiled record.
        rig.ServeTarget(edit);
        rig.Start();

        rig.RunUntil(() => rig.DialogShows("HOTUPDATECONFIGDOWNLOADFAILHINT"), "the query failure dialog (" + what + ")");
        // A refused record shows the same dialog as an unreachable service; this log line, about
        // parsing rather than reading, tells the two apart.
        Assert.Contains("[GameEntry]: 读取的服务器配置表解析失败!", rig.Log);
        Assert.DoesNotContain(rig.Events, e => e.Name == "hotpatch_json_success");
        Assert.Empty(rig.ArchiveGets());
        // Directory listings come in no fixed order, hence the ordinal sort. The exact list also
        // rules out a leftover archive or unpacked folder.
        Assert.Equal(["HotUpdateConfig.json", "Temp"], Directory.GetFileSystemEntries(rig.PersistentPath).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(rig.AdoptedRecord, File.ReadAllText(rig.InstalledRecordPath));
        Assert.Empty(rig.FilesOutsidePersistent());

        rig.PressConfirm();
        rig.RunUntil(() => rig.GameRunning, "the game on the installed content");
        Assert.Equal("1", rig.RunningRelease);
    }

    [Fact]
    public void Commit_that_cannot_be_written_commits_nothing_loads_nothing_and_offers_QUIT()
    {
        using var rig = LaunchRig.Create();

        // A folder where the record's temporary file goes: every write of the record fails. That is no full disk:
        // the dialog names an unusable folder.
        Directory.CreateDirectory(rig.InstalledRecordPath + ".tmp");
        rig.Start();
        rig.RunUntil(() => rig.DialogShows(GameEntry.StorageUnusableKey), "the unusable-folder dialog at commit");

        Assert.Contains(rig.Log, l => l.StartsWith("[GameEntry]: writing the installed record failed, nothing is committed: ", StringComparison.Ordinal));
        Assert.DoesNotContain("[GameEntry]: AllAssetDownloadOver, 本地热更新数据表更新完成！", rig.Log);
        Assert.DoesNotContain(rig.Events, e => e.Name == "hotpatch_finish");
        Assert.False(File.Exists(rig.InstalledRecordPath));
        Assert.True(rig.CancelShown);
        // Ten further steps give a launch that wrongly carried on the chance to log a [HotUpdate]
        // line before its absence is checked.
        rig.Host.Steps(10);
        Assert.DoesNotContain(rig.Log, l => l.StartsWith("[HotUpdate]", StringComparison.Ordinal));
        // The cancel button quits here, whereas in the query failure dialog it retries.
        rig.PressCancel();
        Assert.True(rig.Host.Engine.QuitRequested);
    }

    private static JsonNode Asset(JsonObject r, int index) => r["AllAssetDatas"]!.AsArray()[index]!;

    /// <summary>
    /// The clone is needed twice over: a JsonNode can have only one parent, so adding the original
    /// again would throw, and renaming it would change the first entry too.
    /// </summary>
    private static JsonNode Renamed(JsonNode asset, string name)
    {
        var copy = asset.DeepClone();
        copy["AssetName"] = name;
        return copy;
    }

    private static JsonNode File0(JsonObject r) => r["AllTextABFileMD5Codes"]!.AsArray()[0]!;
}
