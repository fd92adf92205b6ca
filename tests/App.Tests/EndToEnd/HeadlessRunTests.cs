/*
 * Starts the app as a separate process and judges it by what a script can see: exit code, output,
 * log lines and the files it leaves. Run supplies the common options, and a test adds its own,
 * including the answers to press on dialogs. Runs within one test share a persistent folder, so a
 * second run continues from what the first installed or left half done. The patch server is shared
 * between tests, so those that set a fault on a content host clear it in a finally block.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using GameShell.App.Tests.Support;

namespace GameShell.App.Tests.EndToEnd;

/// <summary>The app executable run headless against the local patch server, as scripts outside the repo drive it.</summary>
[Collection(ServerGroup.Name)]
public sealed class HeadlessRunTests : IDisposable
{
    private readonly ReleaseServer _server;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case begins with its
    /// own folder and no installed release.
    /// </summary>
    private readonly TempFolder _temp = new();

    public HeadlessRunTests(ReleaseServer server) => _server = server;

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The extra options come last, after the common ones. A case may therefore repeat one:
    /// "--max-seconds 1" in Endings follows the 60 given here, and the run ends after 1 second.
    /// </summary>
    private AppRun Run(bool serviceUp = true, params string[] extra) => AppRun.Start(
        ["--headless", "--persistent-dir", _temp["persistent"], "--settings", _server.WriteSettings(_temp, serviceUp), "--max-seconds", "60", .. extra],
        _temp["app.log"],
        _server.Environment);

    [Fact]
    public void A_fresh_install_updates_to_release_2_and_enters_it_and_the_next_start_downloads_nothing()
    {
        var run = Run(extra: ["--exit-after-gamestart", "--sdk-journal", _temp["journal.jsonl"]]);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Level names are padded to five characters, hence the space inside "INFO " and "WARN "
        // before the separating one.
        Assert.All(run.LogLines, line => Assert.Matches("^(INFO |WARN |ERROR) ", line));
        AssertInOrder(run.LogLines,
            "[SplashScreen]: velto sdk init success.",
            "[GameEntry]: HotUpdateConfig拷贝完成！ shopver : 1",
            "读取到HotUpdateConfig : ",
            "[GameEntry]: 当前资源HotUpdateDlls.zip本地版本与服务器(2)版本不一致，下载该资源！",
            "[GameEntry]: 检测磁盘空间状态",
            "[GameEntry]: 解压HotUpdateDlls.zip完成！",
            "[HotUpdate]: 加载热更新dll -- HotUpdate.dll",
            "[SampleGame] started: Coin Garden Festival Release 2, code release 2",
            "[App] the game was entered.");
        // Compared as JSON trees, so differences in whitespace or property order do not count.
        var installed = JsonNode.Parse(File.ReadAllText(_temp["persistent/HotUpdateConfig.json"]));
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(_server.Release2RecordText), installed), "the installed record is not release 2's");
        // The journal holds one JSON object per line, and the name of the called SDK method is in
        // its "method" property.
        var methods = File.ReadLines(_temp["journal.jsonl"]).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("method").GetString()).ToList();
        Assert.Contains("init", methods);
        Assert.Contains("logCustomEvent", methods);

        // The next run logs to the same path. Without the delete, download lines of the first run
        // could be taken for the second's and break the absence check below.
        File.Delete(_temp["app.log"]);
        var again = Run(extra: ["--exit-after-gamestart"]);

        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.Contains("[GameEntry]: 当前资源HotUpdateDlls.zip与服务器版本相同，无需更新！", again.Log, StringComparison.Ordinal);
        // The first run's update went through the download machine, so a log without its tag shows
        // that nothing was fetched this time.
        Assert.DoesNotContain("[DownloadMachine]", again.Log, StringComparison.Ordinal);
        Assert.Contains("[SampleGame] started: Coin Garden Festival Release 2, code release 2", again.Log, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_the_hot_patch_service_confirm_plays_release_1_from_the_package()
    {
        var run = Run(serviceUp: false, "--press", "CONFIRM", "--exit-after-gamestart");

        Assert.True(run.ExitCode == 0, run.ToString());
        AssertInOrder(run.LogLines,
            "[GameEntry]: 读取的服务器配置表失败!",
            "[App] pressing CONFIRM on the dialog",
            "[GameEntry]: 下载热更新资源配置表失败，使用旧版本资源进行游戏",
            "[SampleGame] started: Coin Garden Release 1, code release 1");
        // Playing from the package must not leave a code folder behind in the persistent folder.
        Assert.False(Directory.Exists(_temp["persistent/HotUpdateDlls"]));
    }

    /// <summary>
    /// Two failures take three starts: the first fails and is retried without an answer, the second
    /// fails and opens the dialog, and the one RETRY given leads to the third, which succeeds.
    /// </summary>
    [Fact]
    public void An_sdk_profile_whose_start_fails_twice_is_retried_from_the_dialog()
    {
        File.WriteAllText(_temp["profile.json"], """{ "startup": { "failuresBeforeSuccess": 2 } }""");

        var run = Run(extra: ["--sdk-profile", _temp["profile.json"], "--press", "RETRY", "--exit-after-gamestart"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        AssertInOrder(run.LogLines,
            "[SplashScreen]: velto sdk init fail. : ",
            "[GameEntry]: retry init sdk.",
            "[SplashScreen]: velto sdk init fail. : ",
            "[App] pressing RETRY on the dialog",
            "[GameEntry]: retry init sdk.",
            "[SplashScreen]: velto sdk init success.",
            "[SampleGame] started: Coin Garden Festival Release 2");
    }

    [Fact]
    public void A_failed_archive_download_is_retried_from_the_second_host_when_the_player_presses_retry()
    {
        var host = _server.Host.FirstContentHost!;
        // Only the first host answers 404; the second still has the archive, and its address in
        // the log, checked at the end, proves where the retry went.
        host.SetFault(ReleaseServer.CodeArchivePath, new PatchServer.ContentHosts.ContentFault { Status = 404 });
        AppRun run;
        try
        {
            run = Run(extra: ["--press", "RETRY", "--exit-after-gamestart"]);
        }
        finally
        {
            // Cleared even if the run throws, because the tests after this one use the same host.
            host.ClearFaults();
        }

        Assert.True(run.ExitCode == 0, run.ToString());
        AssertInOrder(run.LogLines,
            "[App] pressing RETRY on the dialog",
            "[GameEntry]: 解压HotUpdateDlls.zip完成！",
            "[SampleGame] started: Coin Garden Festival Release 2");
        Assert.Contains(_server.Host.SecondContentHost!.BaseUrl + ReleaseServer.CodeArchivePath, run.Log, StringComparison.Ordinal);
    }

    [Fact]
    public void An_update_interrupted_by_a_signal_resumes_its_archive_at_the_next_start()
    {
        var host = _server.Host.FirstContentHost!;
        // The stall keeps the archive unfinished, so the signal is sure to arrive during the
        // download and not after it.
        host.SetFault(ReleaseServer.CodeArchivePath, new PatchServer.ContentHosts.ContentFault { StallAfterBytes = 3_000_000 });
        try
        {
            using var app = new AppProcess(string.Empty, ["--headless", "--persistent-dir", _temp["persistent"], "--settings", _server.WriteSettings(_temp), "--max-seconds", "60", "--log", _temp["signal.log"]], _server.Environment);
            app.WaitFor("需要下载的数据长度：7");
            // The signal lands once the code archive's first bytes are in its partial file, so there is something to resume.
            var partial = Path.Combine(_temp["persistent"], "Temp", "HotUpdateDlls.zip.temp");
            Assert.True(Poll.Within(TimeSpan.FromSeconds(30), () => File.Exists(partial) && new FileInfo(partial).Length > 0), "no bytes reached " + partial);
            app.Terminate();

            // A termination signal ends the run with the same code as a player's quit, 4, and not
            // with a signal death; the quit path is what records the data needed to resume.
            Assert.Equal(4, app.WaitForExit());
            Assert.Contains("[DownloadMachine]: 记录断点续传的文件数据：", app.Output, StringComparison.Ordinal);

            // The log file keeps the lines of the quit calls, written after the run's end.
            AssertInOrder(File.ReadAllLines(_temp["signal.log"]),
                "需要下载的数据长度：7", "SIGTERM received: quitting.", "[App] run ended: quit by the player", "[DownloadMachine]: 记录断点续传的文件数据：");
        }
        finally
        {
            // Has to happen before the second run, which fetches the rest of the archive from the
            // same hosts.
            host.ClearFaults();
            host.ReleaseStalls();
        }

        // Uses the same persistent folder, where the partial file of the interrupted run is
        // waiting.
        var again = Run(extra: ["--exit-after-gamestart"]);

        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.Contains("[DownloadMachine]:开启断点续传，已下载的数据长度：", again.Log, StringComparison.Ordinal);
        Assert.Contains("[SampleGame] started: Coin Garden Festival Release 2, code release 2", again.Log, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds the extra options, the expected exit code and a piece of the log. The codes
    /// seen here are 0 for a game entered, 3 for a dialog with no usable answer, 4 for a quit and 6
    /// for the time limit. In the storage rows 5 MB is free and 14 are needed.
    /// </summary>
    public static TheoryData<string[], int, string> Endings => new()
    {
        // The mobile-network prompt's cancel quits.
        { ["--network", "carrier", "--press", "UPDATE-CANCEL"], 4, "cancel equip" },
        // Not enough storage: the dialog offers only QUIT.
        { ["--free-mb", "5", "--press", "QUIT"], 4, "[App] pressing QUIT on the dialog \"Not enough storage space" },
        // The same dialog with no answer left stops the run.
        { ["--free-mb", "5"], 3, "[GameEntry]: 检测磁盘空间状态，剩余：5M, 需要：14" },
        // An answer the dialog has no button for stops the run as well.
        { ["--free-mb", "5", "--press", "RETRY"], 3, "[GameEntry]: 检测磁盘空间状态，剩余：5M, 需要：14" },
        // Carrier network, confirmed: the download goes ahead.
        { ["--network", "carrier", "--press", "UPDATE-CONFIRM", "--exit-after-gamestart"], 0, "on click hotUpdate" },
        // Still on the splash when the time is up.
        { ["--max-seconds", "1"], 6, "[App] run ended: the time limit of 1 seconds passed" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Dialog_answers_and_limits_end_the_run_with_their_exit_code(string[] options, int exitCode, string logged)
    {
        var run = Run(extra: options);

        Assert.True(run.ExitCode == exitCode, run.ToString());
        Assert.Contains(logged, run.Log, StringComparison.Ordinal);
    }

    /// <summary>
    /// The stop message on standard output quotes the dialog's own text, so it changes with the
    /// language; the log line shows that the language came from the system and not from a stored
    /// key.
    /// </summary>
    [Fact]
    public void A_dialog_left_unanswered_is_named_in_the_language_of_the_system()
    {
        var run = Run(extra: ["--free-mb", "5", "--language", "ChineseSimplified"]);

        Assert.Equal(3, run.ExitCode);
        Assert.Contains("gameshell: stopped at the dialog \"存储空间不足，请清理空间后重新启动游戏。\" with no answer left", run.Stdout, StringComparison.Ordinal);
        Assert.Contains("No Language_KEY, set to dafault value: SimplifiedChinese", run.Log, StringComparison.Ordinal);
    }

    [Fact]
    public void Frame_statistics_have_a_header_and_one_line_per_frame_in_order()
    {
        var run = Run(serviceUp: false, "--press", "CONFIRM", "--exit-after-gamestart", "--frame-stats", _temp["stats/frames.csv"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = File.ReadAllLines(_temp["stats/frames.csv"]);
        Assert.Equal("frame,ms", lines[0]);
        // More than 10 lines with the header means at least 10 frames, enough to show that the
        // file is not just a header.
        Assert.True(lines.Length > 10, "only " + lines.Length + " lines");
        for (var i = 1; i < lines.Length; i++)
        {
            var parts = lines[i].Split(',');
            Assert.Equal(2, parts.Length);
            Assert.Equal(i, long.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture));
            // The upper bound is the run's own limit of 60 seconds in milliseconds; no single
            // frame can sensibly take longer.
            Assert.InRange(double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), 0, 60_000);
        }
    }

    [Fact]
    public void Frame_statistics_that_cannot_be_written_stop_the_start_naming_the_option()
    {
        // A plain file stands where the option's path needs a folder, so the statistics file
        // cannot be created there.
        File.WriteAllText(_temp["not-a-folder"], "a file");
        var run = Run(extra: ["--frame-stats", _temp["not-a-folder"] + "/frames.csv"]);

        // Code 2 marks a start refused over its options, and the reason goes to standard error.
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("option --frame-stats: '" + _temp["not-a-folder"] + "/frames.csv' cannot be written", run.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Checks that the expected pieces occur in this order, with any other lines between them. The
    /// search resumes on the line after a match, so two expectations cannot share a line, and a
    /// text listed twice must be logged twice, as with the two failed SDK starts.
    /// </summary>
    private static void AssertInOrder(string[] lines, params string[] expected)
    {
        var at = 0;
        foreach (var e in expected)
        {
            var found = Array.FindIndex(lines, at, l => l.Contains(e, StringComparison.Ordinal));
            // The number in the message is the index the search started from, which is 0 if the
            // first expected text is missing.
            Assert.True(found >= 0, "\"" + e + "\" is not in the log after line " + at + ":\n" + string.Join("\n", lines));
            at = found + 1;
        }
    }
}
