/*
 * Takes the launcher through the download pass with faults set on the content hosts, and reads
 * progress text, events, log and installed files between frames. Stalled responses and held unpack
 * workers stop the pass at a chosen point; the test then clears the fault, releases what waits and
 * lets the launch finish. Tests that damage the served record or change its versions check what is
 * downloaded again and what is committed. A fault has to be replaced before its stalls are
 * released or CONFIRM is pressed, or the next request meets it again.
 */
using System.Globalization;
using GameShell.PatchServer.ContentHosts;

namespace GameShell.Launcher.Tests.Sequence;

/// <summary>The download pass, the unpack wait, the digest check and the commit, against the real servers.</summary>
[Collection(LaunchGroup.Name)]
public sealed class PatchPassTests
{
    private const float MegaByte = 1_048_576f;

    [Theory]
    [InlineData(LaunchRig.Channel, false)]
    [InlineData(LaunchRig.OverseaChannel, true)]
    public void Failed_attempts_alternate_the_hosts_of_the_channel_and_count_the_tries(string channel, bool oversea)
    {
        using var rig = LaunchRig.Create();
        rig.FaultBoth("AssetBundle.zip", new ContentFault { Status = 500 });
        rig.Start(profile: p => p.Device.Cgi = channel);
        var entry = rig.Release2.AllAssetDatas.Single(a => a.AssetName == "AssetBundle.zip");
        // The channel picks the pair of addresses; within the pair the attempts take turns.
        var first = oversea ? entry.DownloadUrl_Oversea : entry.DownloadUrl;
        var second = oversea ? entry.DownloadUrl_Backup_Oversea : entry.DownloadUrl_Backup;

        for (var attempt = 1; attempt <= 3; attempt++)
        {
            rig.RunUntil(() => rig.DialogShows("DOWNLOADZIPFAILEDHINT"), "download failure dialog " + attempt);
            Assert.True(rig.CancelShown);
            Assert.Equal(attempt, rig.Events.Count(e => e.Name == "hotpatch_download_fail"));
            // The fault goes before the third press, so the fourth attempt is the first that can
            // succeed.
            if (attempt == 3)
            {
                rig.FaultBoth("AssetBundle.zip", new ContentFault());
            }

            rig.PressConfirm();
        }

        rig.RunUntil(() => rig.GameRunning, "the game to start");
        var fails = rig.Events.Where(e => e.Name == "hotpatch_download_fail").ToList();
        // Odd attempts use the first host and even ones the second, so three failures read first,
        // second, first.
        Assert.Equal([first, second, first], fails.Select(e => e["url"]));
        Assert.Equal(["1", "2", "3"], fails.Select(e => e["retry_time"]));
        Assert.All(fails, e =>
        {
            Assert.Equal(["url", "retry_time", "retry_all_time", "fail_reason", "game_version", "game_version_code"], e.Keys);
            Assert.Equal("True", e["retry_all_time"]);
            Assert.Equal("1.0.1", e["game_version"]);
            Assert.Equal("1", e["game_version_code"]);
        });

        // Each failure is followed at once by an unsuccessful finish; the fourth attempt (second host) succeeds.
        var names = rig.Events.Select(e => e.Name).ToList();
        // Checking the very next event shows that nothing comes between a failure and its finish.
        for (var i = 0; i < names.Count; i++)
        {
            if (names[i] == "hotpatch_download_fail")
            {
                Assert.Equal("hotpatch_finish", names[i + 1]);
                Assert.Equal("False", rig.Events[i + 1]["is_success"]);
                Assert.Equal("True", rig.Events[i + 1]["needupdate"]);
            }
        }

        // Three retries follow the first attempt, and two of them, attempts 2 and 4, go to the
        // second host; the line is logged twice.
        Assert.Equal(2, rig.Log.Count(l => l == "换CDN重试"));
        Assert.Equal((2, new Uri(second).AbsolutePath), rig.ArchiveGets().First(g => g.Path.EndsWith("/AssetBundle.zip", StringComparison.Ordinal)));
        Assert.Empty(rig.MismatchesWithRelease2());
    }

    [Fact]
    public void Many_retries_run_in_one_task_so_the_running_tasks_do_not_grow()
    {
        using var rig = LaunchRig.Create();
        rig.FaultBoth("AssetBundle.zip", new ContentFault { Status = 500 });
        rig.Start();

        // The count at the first dialog is the baseline. Were each retry to start a task that
        // waits for the next one, the count would rise with every dialog.
        int? first = null;
        for (var attempt = 1; attempt <= 12; attempt++)
        {
            rig.RunUntil(() => rig.DialogShows("DOWNLOADZIPFAILEDHINT"), "download failure dialog " + attempt);
            var running = rig.Host.Engine.Tasks.RunningCount;
            first ??= running;
            Assert.Equal(first, running);
            if (attempt == 12)
            {
                rig.FaultBoth("AssetBundle.zip", new ContentFault());
            }

            rig.PressConfirm();
        }

        rig.RunUntil(() => rig.GameRunning, "the game to start");
        Assert.Equal(12, rig.Events.Count(e => e.Name == "hotpatch_download_fail"));
        Assert.Empty(rig.MismatchesWithRelease2());
    }

    [Fact]
    public void Resumed_archive_shows_the_record_size_first_and_then_what_the_request_still_brings()
    {
        // The padding makes the archive large enough for the remaining size to show in a text with
        // two decimals of a megabyte.
        using var rig = LaunchRig.Create(bundlePaddingBytes: 600_000);
        var archive = File.ReadAllBytes(rig.ServedArchiveFile("AssetBundle.zip"));
        // Whole-number division: an archive of 1,001 bytes would keep 600, and the request would
        // then ask for bytes=600-.
        var kept = archive.Length * 3 / 5;
        rig.SeedPartial("AssetBundle.zip", archive[..kept]);
        // The listed size is made far larger than the real one, so the text tells which source its
        // figure comes from: 50.00 is the record's, anything else is what the request still
        // brings.
        rig.ServeTarget(r => r["AllAssetDatas"]!.AsArray().Single(a => (string)a!["AssetName"]! == "AssetBundle.zip")!["AssetSize"] = (long)(50 * MegaByte));
        // The stall after 1,000 bytes keeps the download open while both texts are read.
        rig.FaultBoth("AssetBundle.zip", new ContentFault { StallAfterBytes = 1000 });
        rig.Start();

        rig.RunUntil(() => rig.Progress.Text.StartsWith("Downloading AssetBundle.zip", StringComparison.Ordinal), "the download text");
        Assert.Equal(Format(rig, "AssetBundle.zip", "0", "50.00", "0"), rig.Progress.Text);
        var firstText = rig.Progress.Text;

        rig.RunUntil(() => rig.Progress.Text != firstText, "a refresh of the download text");
        var remaining = ((archive.Length - kept) / MegaByte).ToString("0.00", CultureInfo.InvariantCulture);
        // The last seven characters, with the rate in them, are cut off because the rate depends
        // on timing; a change to the end of the text needs another cut. The received part stays
        // 0.00, as 1,000 bytes are under a thousandth of a megabyte.
        Assert.StartsWith(Format(rig, "AssetBundle.zip", "0.00", remaining, "X")[..^7], rig.Progress.Text, StringComparison.Ordinal);
        Assert.Contains(rig.Server.FirstContentHost!.Requests, r => r.Method == "GET" && r.Range == "bytes=" + kept.ToString(CultureInfo.InvariantCulture) + "-");

        rig.FaultBoth("AssetBundle.zip", new ContentFault());
        rig.ReleaseStallsUntil(() => rig.GameRunning, "the game to start");
        Assert.Empty(rig.MismatchesWithRelease2());
    }

    [Fact]
    public void Progress_waits_for_the_last_unpacking_then_shows_the_end_for_half_a_second()
    {
        using var rig = LaunchRig.Create();
        // The stall gives the test time to place its hold: the request shows the archive has
        // begun, and no unpacking can start before the rest arrives.
        rig.FaultBoth("TextAB.zip", new ContentFault { StallAfterBytes = 10 });
        rig.Start();
        rig.RunUntil(() => rig.ArchiveGets().Any(g => g.Path.EndsWith("/TextAB.zip", StringComparison.Ordinal)), "the last archive's request");

        // The last archive's worker blocks on its first file until the test lets it write.
        using var hold = new UnpackHold(Path.Combine(rig.PersistentPath, "TextAB", "greeting.txt"));
        rig.FaultBoth("TextAB.zip", new ContentFault());
        rig.ReleaseStallsUntil(() => rig.Entry.NeedDownloadAmount == 1 && rig.Log.Contains("[GameEntry] : unzip greeting.txt"), "the third unpacking to start");
        // Twenty frames with the worker still held show that the pass really waits and does not
        // merely lag.
        rig.Host.Steps(20);
        Assert.Equal(1, rig.Entry.NeedDownloadAmount);
        Assert.Equal(rig.TextOf("WAITINGASSETUNZIPOVER"), rig.Progress.Text);
        // Only the first two archives have logged the end of their unpacking.
        Assert.Equal(2, rig.Log.Count(l => l.StartsWith("[GameEntry]: 解压", StringComparison.Ordinal)));

        hold.Release();
        rig.RunUntil(() => hold.Written, "the held file to be written");
        // The hold is settled before the digest check reads the file in its place.
        hold.Settle();
        rig.RunUntil(() => rig.Progress.Text != rig.TextOf("WAITINGASSETUNZIPOVER"), "the end of the wait");
        Assert.Equal(rig.TextOf("ASSETUPDATEOVER"), rig.Progress.Text);
        // Engine time is taken in the frame that first shows the end text, so the measured span
        // can fall a little short of half a second; the range below therefore starts at 0.45.
        var ended = rig.Host.Engine.Time.Time;
        rig.RunUntil(() => rig.Progress.Text != rig.TextOf("ASSETUPDATEOVER"), "the verification");
        Assert.InRange(rig.Host.Engine.Time.Time - ended, 0.45, 5);
        Assert.Equal(rig.TextOf("CHECKFILECORRECTNESS"), rig.Progress.Text);
        rig.RunUntil(() => rig.GameRunning, "the game to start");
        Assert.Empty(rig.MismatchesWithRelease2());
    }

    [Fact]
    public void Two_unpackings_let_go_together_bring_the_count_from_2_to_0_and_the_check_starts()
    {
        using var rig = LaunchRig.Create();
        // Both archives stall, so each hold can be placed before its worker reaches the file.
        rig.FaultBoth("HotUpdateDlls.zip", new ContentFault { StallAfterBytes = 10 });
        rig.FaultBoth("TextAB.zip", new ContentFault { StallAfterBytes = 10 });
        rig.Start();
        // The path is compared whole, so a request for another archive cannot match.
        static bool Requested(LaunchRig r, string name) => r.ArchiveGets().Any(g => g.Path == r.ArchivePath(name));

        // Each worker is held on its first file, created once its attempt has emptied the folder.
        rig.RunUntil(() => Requested(rig, "HotUpdateDlls.zip"), "the code archive's request");
        using var dlls = new UnpackHold(Path.Combine(rig.PersistentPath, "HotUpdateDlls", "HotUpdate.dll"));
        rig.FaultBoth("HotUpdateDlls.zip", new ContentFault());
        // The code archive has to finish downloading before the text archive is requested, while
        // its unpacking stays held.
        rig.ReleaseStallsUntil(() => rig.Log.Contains("[GameEntry]: HotUpdateDlls.zipasset download success"), "the code archive");
        rig.RunUntil(() => Requested(rig, "TextAB.zip"), "the text archive's request");
        using var texts = new UnpackHold(Path.Combine(rig.PersistentPath, "TextAB", "greeting.txt"));
        rig.FaultBoth("TextAB.zip", new ContentFault());
        rig.ReleaseStallsUntil(() => rig.Log.Contains("[GameEntry] : unzip greeting.txt") && rig.Log.Contains("[GameEntry] : unzip HotUpdate.dll"), "both unpackings to start");
        rig.Host.Steps(5);
        // Two archives count as open although both are downloaded, so the count falls only when an
        // unpacking ends.
        Assert.Equal(2, rig.Entry.NeedDownloadAmount);
        Assert.Equal(rig.TextOf("WAITINGASSETUNZIPOVER"), rig.Progress.Text);

        // No frame is run between the releases and the end of both writes, so the pass may see the
        // count drop from 2 to 0 at once. A wait that relied on seeing 1 would hang here.
        dlls.Release();
        texts.Release();
        SpinWait.SpinUntil(() => dlls.Written && texts.Written, TimeSpan.FromSeconds(10));
        dlls.Settle();
        texts.Settle();
        // A running game is accepted too, in case the check's text has already been replaced when
        // the condition is tested.
        rig.RunUntil(() => rig.Progress.Text == rig.TextOf("CHECKFILECORRECTNESS") || rig.GameRunning, "the check");
        Assert.Equal(0, rig.Entry.NeedDownloadAmount);
        rig.RunUntil(() => rig.GameRunning, "the game to start");
        Assert.Empty(rig.MismatchesWithRelease2());
    }

    [Fact]
    public void Upper_case_digest_fails_the_check_and_CONFIRM_downloads_only_that_archive_from_the_first_host()
    {
        using var rig = LaunchRig.Create();
        // The launcher computes lower-case digests and compares exactly, so the changed entry can
        // never match, however often the archive is downloaded. The test therefore ends at the
        // second dialog, not in a game.
        rig.ServeTarget(r =>
        {
            var file = r["AllAssetBundleFileMD5Codes"]!.AsArray()[0]!;
            file["md5Code"] = ((string)file["md5Code"]!).ToUpperInvariant();
        });
        rig.Start();

        rig.RunUntil(() => rig.DialogShows("FILEBROKENHINT"), "the broken-file dialog");
        Assert.False(rig.CancelShown);
        Assert.Contains(rig.Log, l => l.StartsWith("[GameEntry]: 文件", StringComparison.Ordinal) && l.Contains("MD5码检验不通过！cur:", StringComparison.Ordinal) && l.EndsWith(' '));
        // With no partial file left, the repeated download starts from the first byte.
        Assert.Empty(Directory.GetFiles(Path.Combine(rig.PersistentPath, "Temp")));
        // A failed check must not commit, so the record is still the one adopted from the package.
        Assert.Equal(rig.AdoptedRecord, File.ReadAllText(rig.InstalledRecordPath));
        // Only requests made after CONFIRM may count in the check below.
        rig.ClearRequests();

        rig.PressConfirm();
        rig.RunUntil(() => rig.DialogShows("FILEBROKENHINT"), "the broken-file dialog again");
        // One request, to host 1: archives whose files passed are not downloaded again, and a
        // failed check does not move on to the second host.
        Assert.Equal([(1, rig.ArchivePath("AssetBundle.zip"))], rig.ArchiveGets());
        Assert.DoesNotContain(rig.Events, e => e.Name == "hotpatch_finish");
        Assert.False(rig.GameRunning);
    }

    [Fact]
    public void Real_update_sends_its_events_in_order_with_the_installed_versions_and_commits_compact()
    {
        using var rig = LaunchRig.Create();
        rig.Start();
        rig.RunUntil(() => rig.GameRunning, "the game to start");

        // Other events are filtered out, as only the order of these three matters.
        var events = rig.Events.Where(e => e.Name.StartsWith("hotpatch", StringComparison.Ordinal)).ToList();
        Assert.Equal(["hotpatch_start", "hotpatch_json_success", "hotpatch_finish"], events.Select(e => e.Name));
        Assert.Empty(events[0].Parameters);
        var json = events[1];
        Assert.Equal(["content", "target_game_version", "target_game_version_code", "need_update", "game_version", "game_version_code"], json.Keys);
        // The first parameter, the record's text, is skipped and checked on its own below. The
        // event names the target first, 1.0.2 and 2, and then the installed release, 1.0.1 and 1.
        Assert.Equal(["1.0.2", "2", "True", "1.0.1", "1"], json.Parameters.Skip(1).Select(p => p.Value));
        Assert.Contains("\n", json["content"], StringComparison.Ordinal);
        Assert.Equal(rig.Release2.GameVerInnerCode, HotUpdateConfig.FromJson(json["content"])!.GameVerInnerCode);
        var finish = events[2];
        Assert.Equal(["using_time", "is_success", "needupdate", "game_version", "game_version_code"], finish.Keys);
        // At least two digits before the point and exactly one after it: 03.2 fits and 3.2 does
        // not.
        Assert.Matches(@"^\d{2,}\.\d$", finish["using_time"]);
        // The finish still reports the installed version from before the update, although the
        // commit has been made.
        Assert.Equal(["True", "True", "1.0.1", "1"], finish.Parameters.Skip(1).Select(p => p.Value));

        var installed = File.ReadAllText(rig.InstalledRecordPath);
        Assert.DoesNotContain("\n", installed, StringComparison.Ordinal);
        // The event carries the record indented and the disk holds it on one line; writing the
        // parsed event text compactly must give the same characters.
        Assert.Equal(HotUpdateConfig.FromJson(json["content"])!.ToJson(indented: false), installed);
        Assert.Empty(rig.MismatchesWithRelease2());
        Assert.Empty(rig.FilesOutsidePersistent());
        Assert.Equal(rig.TextOf("GAMEASSETINITIALZING"), rig.Progress.Text);
    }

    [Fact]
    public void Nothing_to_download_still_checks_commits_the_target_and_reports_no_update()
    {
        using var rig = LaunchRig.Create();
        // The served target is the packaged release, so no archive differs in version.
        rig.ServeTargetText(File.ReadAllText(rig.Release1RecordPath));
        rig.Start();
        rig.RunUntil(() => rig.GameRunning, "the game to start");

        Assert.Equal("1", rig.RunningRelease);
        Assert.Empty(rig.ArchiveGets());
        Assert.Equal("False", rig.Events.Single(e => e.Name == "hotpatch_json_success")["need_update"]);
        var finish = rig.Events.Single(e => e.Name == "hotpatch_finish");
        // The finish counts as a success even though no update was needed.
        Assert.Equal(("True", "False"), (finish["is_success"], finish["needupdate"]));
        var installed = File.ReadAllText(rig.InstalledRecordPath);
        Assert.DoesNotContain("\n", installed, StringComparison.Ordinal);
        // The commit is made without any download too, so the file must hold the target in its
        // compact form.
        Assert.Equal(HotUpdateConfig.FromJson(File.ReadAllText(rig.Release1RecordPath))!.ToJson(indented: false), installed);
    }

    [Fact]
    public void Versions_compare_as_exact_texts_and_an_archive_only_the_installed_record_has_is_left_alone()
    {
        using var rig = LaunchRig.Create();
        rig.Start();
        rig.RunUntil(() => rig.GameRunning, "the first update");
        var texts = Path.Combine(rig.PersistentPath, "TextAB");
        // The contents are read now, before the second update, so they can be compared byte by
        // byte later.
        var textFiles = Directory.GetFiles(texts, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);

        // Installed now: release 2 with versions "2". The target: "2.0" (other text), "1" (lower), no text archive.
        rig.ServeTarget(r =>
        {
            var assets = r["AllAssetDatas"]!.AsArray();
            assets[0]!["AssetVer"] = "2.0";
            assets[1]!["AssetVer"] = "1";
            assets.RemoveAt(2);
            r["AllTextABFileMD5Codes"] = new System.Text.Json.Nodes.JsonArray();
        });
        rig.ClearRequests();
        rig.Start();
        rig.RunUntil(() => rig.GameRunning, "the second update");

        // The paths are sorted, so the check is about which archives are requested and not about
        // their order.
        Assert.Equal(
            [rig.ArchivePath("AssetBundle.zip"), rig.ArchivePath("HotUpdateDlls.zip")],
            rig.ArchiveGets().Select(g => g.Path).Order(StringComparer.Ordinal));
        // The names are compared as well as the contents, so an added file would be noticed too.
        Assert.Equal(textFiles.Keys.Order(StringComparer.Ordinal), Directory.GetFiles(texts, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
        Assert.All(textFiles, f => Assert.Equal(f.Value, File.ReadAllBytes(f.Key)));
        Assert.Equal("2", rig.RunningRelease);
        // The new text 2.0 must be committed as it stands, or the next launch would see a
        // difference and download the archive again.
        Assert.Equal("2.0", HotUpdateConfig.FromJson(File.ReadAllText(rig.InstalledRecordPath))!.AllAssetDatas[0].AssetVer);
    }

    /// <summary>
    /// Fills the localized text in the order name, received, still to receive, rate; the figures
    /// come in as finished texts because the first display shows 0 and later ones 0.00.
    /// </summary>
    private static string Format(LaunchRig rig, string name, string received, string toReceive, string rate)
        => string.Format(CultureInfo.InvariantCulture, rig.TextOf("DOWNLAODASSETFORMAT"), name, received, toReceive, rate);
}
