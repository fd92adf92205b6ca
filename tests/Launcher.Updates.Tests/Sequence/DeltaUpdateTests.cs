/*
 * Drives a launcher through a LaunchRig to check when an update arrives as deltas and when an
 * archive falls back to its full download. The tests begin on a device that already runs release 3
 * (OnRelease3), publish later releases with DeltaReleases.Publish, start the rig again and pump it
 * with RunUntil until the game runs. The outcome is read from the archive requests the content
 * hosts saw, the launcher's log, and the files and installed record on disk. ClearRequests has to
 * come after the setup and before the start under test, or downloads made by the setup would count
 * as part of it.
 */
using GameShell.PatchServer.ContentHosts;
using PackedRecord = GameShell.Records.HotUpdateConfig;

namespace GameShell.Launcher.Tests.Sequence;

/// <summary>Delta updates against the real service and content hosts, with deltas made by the packer.</summary>
[Collection(LaunchGroup.Name)]
public sealed class DeltaUpdateTests
{
    /// <summary>
    /// The first value selects how the theory breaks the delta, the second is text its refusal line
    /// must contain. The texts are the beginnings of launcher messages, so rewording those messages
    /// breaks the theory.
    /// </summary>
    public static TheoryData<string, string> DeltaFaults => new()
    {
        { "tampered", "the delta's MD5 is " },
        { "dropped", "the delta could not be downloaded (Connection dropped" },
        { "length lie", "the delta could not be downloaded (下载的资源大小不正确" },
    };

    [Fact]
    public void A_device_one_release_behind_downloads_only_the_deltas_and_commits_the_new_release()
    {
        var (rig, r3) = OnRelease3();
        using var _ = rig;
        // Release 4 carries deltas from both 2 and 3, so the launcher has to choose by installed
        // version; AssertDeltasOnly accepts just the ones whose FromVer is what release 3
        // installed.
        var r4 = DeltaReleases.Publish(rig, 4, r3, 2, 3);
        rig.ClearRequests();

        rig.Start();
        rig.RunUntil(() => rig.GameRunning, "the game to start");

        AssertDeltasOnly(rig, r4, r3);
        Assert.Empty(DeltaReleases.Mismatches(rig, r4));
        AssertCommitted(rig, r4);
        Assert.Equal("4", rig.RunningRelease);
        Assert.Contains(rig.Log, l => l.StartsWith("[GameEntry]: AssetBundle.zip: delta from " + Ver(r3, "AssetBundle.zip") + ", ", StringComparison.Ordinal));
        // A delta that was tried and dropped leaves a line with these words, as the fallback tests
        // below rely on.
        Assert.DoesNotContain(rig.Log, l => l.Contains("is not used", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both cases share the same arithmetic. Undamaged, `whole` is null and every changed archive
    /// counts as a delta; damaged, TextAB.zip moves to the full-archive side of each sum while the
    /// others stay deltas.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_mobile_network_prompt_and_the_storage_gate_count_what_is_really_downloaded_and_the_log_each_archive_s_choice(bool textFolderDamaged)
    {
        var (rig, r3) = OnRelease3();
        using var _ = rig;
        var r4 = DeltaReleases.Publish(rig, 4, r3, 3);
        // Archives whose version is the same in releases 3 and 4 are not downloaded, so they must
        // stay out of all the sums below.
        var changed = r4.AllAssetDatas.Where(a => Ver(r3, a.AssetName) != a.AssetVer).ToList();
        // Release 4 was packed with deltas from release 3 alone, so Single also checks that each
        // changed archive got exactly one.
        var deltaBytes = changed.Sum(a => a.AssetDeltas!.Single().DeltaSize);
        // Guards the premise of the test: with deltas about as large as the archives, the figures
        // could come out alike whichever of the two the launcher counted.
        Assert.True(deltaBytes * 20 < changed.Sum(a => a.AssetSize), "the deltas should be far smaller than the archives");
        Assert.Contains(changed, a => a.AssetName == "TextAB.zip");
        if (textFolderDamaged)
        {
            // One more character changes the file's digest, so the folder no longer matches what
            // release 3 lists and a delta cannot build on it.
            File.AppendAllText(Path.Combine(rig.PersistentPath, "TextAB", "greeting.txt"), "!");
        }

        // What each changed archive really downloads, and what its install needs: a delta's download, the delta
        // again for its unpacked contents, and the installed files the target changes; twice a full archive.
        var whole = textFolderDamaged ? "TextAB.zip" : null;
        var download = changed.Sum(a => a.AssetName == whole ? a.AssetSize : a.AssetDeltas!.Single().DeltaSize);
        // This has to be measured before the start below, because ChangedInstalledBytes reads file
        // lengths from disk and the update replaces those files.
        var deltaNeed = changed.Where(a => a.AssetName != whole).Sum(a => (2 * a.AssetDeltas!.Single().DeltaSize) + ChangedInstalledBytes(rig, r3, r4, a.AssetName));
        var fullNeed = changed.Where(a => a.AssetName == whole).Sum(a => a.AssetSize);
        // The two parts are rounded up to whole megabytes separately, and the full part is doubled
        // after rounding. With 300,000 bytes of full archives and 50,000 bytes of delta need this
        // gives 2 * 1 + 1 = 3; with no full archive the first term is 0.
        var need = (fullNeed == 0 ? 0 : 2 * (int)Math.Ceiling(fullNeed / 1_048_576.0)) + (int)Math.Ceiling(deltaNeed / 1_048_576.0);

        rig.ClearRequests();
        // The carrier network brings up the prompt, and the 11 free megabytes reappear in the
        // storage line checked further down.
        rig.Start(network: Bramble.Platform.Reachability.Carrier, freeMegabytes: 11);
        rig.RunUntil(() => rig.UpdateForm.ActiveSelf, "the mobile-network prompt");

        // The prompt shows the plain download to two decimals, while the log line below shows it
        // rounded up to whole megabytes and doubled: 300,000 bytes read "0.29" in the prompt and
        // "2mb" in the log. The invariant culture keeps the decimal point the same on every
        // machine.
        var figure = (download / 1_048_576.0).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        // The figure and its unit are joined by a no-break space; an ordinary space would fail
        // this ordinal comparison.
        Assert.EndsWith("This update is about " + figure + "\u00A0MB.", rig.UpdateForm.Find("Frame/Titletxt")!.GetComponent<Bramble.Ui.UiText>()!.Text, StringComparison.Ordinal);
        Assert.Contains("hotupdate size is " + (2 * (int)Math.Ceiling(download / 1_048_576.0)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "mb", rig.Log);
        rig.UpdateForm.Find("Frame/ConfirmBtn")!.GetComponent<Bramble.Ui.UiButton>()!.Click();
        rig.RunUntil(() => rig.GameRunning, "the game to start");
        foreach (var a in changed)
        {
            var d = a.AssetDeltas!.Single();
            Assert.Contains(
                a.AssetName == whole
                    ? "[GameEntry]: " + a.AssetName + ": full, " + a.AssetSize.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes"
                    : "[GameEntry]: " + a.AssetName + ": delta from " + d.FromVer + ", " + d.DeltaSize.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes",
                rig.Log);
        }

        Assert.Contains("[GameEntry]: 检测磁盘空间状态，剩余：11M, 需要：" + need.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Log);
        // Checks both directions at once: the full TextAB.zip is requested when its folder was
        // damaged and not requested otherwise.
        Assert.Equal(textFolderDamaged, rig.ArchiveGets().Any(g => g.Path.EndsWith("/TextAB.zip", StringComparison.Ordinal)));
        Assert.Empty(DeltaReleases.Mismatches(rig, r4));
    }

    [Fact]
    public void A_device_two_releases_behind_gets_the_delta_from_its_own_version()
    {
        var (rig, r3) = OnRelease3();
        using var _ = rig;
        var r4 = DeltaReleases.Publish(rig, 4, r3, 3);
        // Release 4 is published but never started, so the device still holds release 3's versions
        // when release 5 becomes current. It must take the 3-to-5 deltas in one step rather than
        // those from 4 or a chain through release 4.
        var r5 = DeltaReleases.Publish(rig, 5, r4, 3, 4);
        rig.ClearRequests();

        rig.Start();
        rig.RunUntil(() => rig.GameRunning, "the game to start");

        AssertDeltasOnly(rig, r5, r3);
        Assert.Empty(DeltaReleases.Mismatches(rig, r5));
        AssertCommitted(rig, r5);
        Assert.Equal("5", rig.RunningRelease);
    }

    [Fact]
    public void An_installed_folder_damaged_locally_gets_the_full_archive()
    {
        var (rig, installed) = OnRelease3();
        using var _ = rig;
        var r4 = DeltaReleases.Publish(rig, 4, installed, 3);
        File.AppendAllText(Path.Combine(rig.PersistentPath, "TextAB", "greeting.txt"), "!");
        rig.ClearRequests();

        rig.Start();
        rig.RunUntil(() => rig.GameRunning, "the game to start");

        var gets = rig.ArchiveGets().Select(g => g.Path).ToList();
        Assert.Contains(gets, p => p.EndsWith("/TextAB.zip", StringComparison.Ordinal));
        Assert.DoesNotContain(gets, p => p.Contains("TextAB.from-", StringComparison.Ordinal));
        // The fallback is decided per archive: damage in TextAB must not cost AssetBundle its
        // delta.
        Assert.Contains(gets, p => p.Contains("AssetBundle.from-", StringComparison.Ordinal));
        Assert.Contains(rig.Log, l => l.StartsWith("[GameEntry]: the delta of TextAB.zip is not used: the installed folder does not pass", StringComparison.Ordinal));
        // Planning checked the folder first, so its line names what is really downloaded.
        Assert.Contains("[GameEntry]: TextAB.zip: full, " + r4.AllAssetDatas.Single(a => a.AssetName == "TextAB.zip").AssetSize.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes", rig.Log);
        Assert.DoesNotContain(rig.Log, l => l.StartsWith("[GameEntry]: TextAB.zip: delta from ", StringComparison.Ordinal));
        Assert.Empty(DeltaReleases.Mismatches(rig, r4));
        AssertCommitted(rig, r4);
    }

    /// <summary>
    /// The three faults are caught at different points: a changed byte by the digest, a cut
    /// transfer by the download itself, and a false length by the size check. All must end in the
    /// full archive, with one log line naming the cause.
    /// </summary>
    [Theory]
    [MemberData(nameof(DeltaFaults))]
    public void A_delta_that_is_damaged_or_cut_falls_back_to_the_full_archive_without_a_dialog(string fault, string cause)
    {
        var (rig, installed) = OnRelease3();
        using var _ = rig;
        var r4 = DeltaReleases.Publish(rig, 4, installed, 3);
        var delta = r4.AllAssetDatas.Single(a => a.AssetName == "AssetBundle.zip").AssetDeltas!.Single();
        var path = new Uri(delta.DownloadUrl).AbsolutePath;
        if (fault == "tampered")
        {
            // The URL path is split into segments and laid under ContentRoot. Dropping the empty
            // entries removes the leading slash; a rooted second part would make Path.Combine
            // discard ContentRoot.
            var served = Path.Combine([rig.Server.Store.ContentRoot, .. path.Split('/', StringSplitOptions.RemoveEmptyEntries)]);
            var bytes = File.ReadAllBytes(served);
            // XOR with a nonzero value always changes the byte and leaves the length alone, so the
            // size still fits and the digest has to reveal the change.
            bytes[bytes.Length / 2] ^= 0x5A;
            File.WriteAllBytes(served, bytes);
        }
        else
        {
            // For a delta of 4,000 bytes, "dropped" cuts the transfer after 2,000 and the other
            // case announces 12,000 in the HEAD answer.
            var contentFault = fault == "dropped" ? new ContentFault { DropAfterBytes = delta.DeltaSize / 2 } : new ContentFault { HeadContentLength = delta.DeltaSize * 3 };
            foreach (var host in new[] { rig.Server.FirstContentHost!, rig.Server.SecondContentHost! })
            {
                // Both hosts get the fault; otherwise the delta could still arrive whole from the
                // other one and no fallback would happen. The full archive has another path and is
                // served normally.
                host.SetFault(path, contentFault);
            }
        }

        rig.ClearRequests();
        rig.Start();
        rig.RunUntil(() => rig.GameRunning, "the game to start");

        Assert.Contains(rig.ArchiveGets(), g => g.Path.EndsWith("/AssetBundle.zip", StringComparison.Ordinal));
        var line = Assert.Single(rig.Log, l => l.StartsWith("[GameEntry]: the delta of AssetBundle.zip is not used: ", StringComparison.Ordinal));
        // Assert.True with the line as its message shows the actual cause when the text does not
        // match.
        Assert.True(line.Contains(cause, StringComparison.Ordinal), line);
        // A refused delta followed by a good full archive counts as a successful update, so no
        // download failure may be reported.
        Assert.DoesNotContain(rig.Events, e => e.Name == "hotpatch_download_fail");
        Assert.Empty(DeltaReleases.Mismatches(rig, r4));
        AssertCommitted(rig, r4);
    }

    [Fact]
    public void A_delta_of_the_right_bytes_but_for_another_archive_is_refused_by_the_applier_and_the_full_archive_installs()
    {
        var (rig, r3) = OnRelease3();
        using var _ = rig;
        var r4 = DeltaReleases.Publish(rig, 4, r3, 3);
        var record = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(Path.GetDirectoryName(rig.PersistentPath)!, "release4", "HotUpdateConfig.json")))!.AsObject();
        var assets = record["AllAssetDatas"]!.AsArray();
        // A JsonNode can have only one parent, so the entry is cloned; assigning the attached node
        // to another array would throw.
        var textDelta = assets.Single(a => (string)a!["AssetName"]! == "TextAB.zip")!["AssetDeltas"]![0]!.DeepClone();
        // The copied entry brings its own URL, size and digest along. The download therefore
        // passes its checks, and the mismatch shows only when the delta is applied to the
        // AssetBundle folder.
        assets.Single(a => (string)a!["AssetName"]! == "AssetBundle.zip")!["AssetDeltas"] = new System.Text.Json.Nodes.JsonArray(textDelta);
        rig.ServeTargetText(record.ToJsonString());
        rig.ClearRequests();

        rig.Start();
        rig.RunUntil(() => rig.GameRunning, "the game to start");

        var line = Assert.Single(rig.Log, l => l.StartsWith("[GameEntry]: the delta of AssetBundle.zip is not used: ", StringComparison.Ordinal));
        Assert.Contains("WrongDelta", line, StringComparison.Ordinal);
        Assert.Contains(rig.ArchiveGets(), g => g.Path.EndsWith("/AssetBundle.zip", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Events, e => e.Name == "hotpatch_download_fail");
        Assert.Empty(DeltaReleases.Mismatches(rig, r4));
        AssertCommitted(rig, r4);
        Assert.Equal("4", rig.RunningRelease);
    }

    [Fact]
    public void A_delta_above_the_memory_budget_installs_from_its_partial_file_with_the_same_lines_as_one_held_in_memory()
    {
        // In bytes, and below the size of every delta here. The two Assert.All lines prove that
        // this budget puts each delta in a file while the default budget keeps each in memory, so
        // the two runs really take different routes.
        const long budget = 100;
        var (rig, r3) = OnRelease3();
        using var _ = rig;
        var r4 = DeltaReleases.Publish(rig, 4, r3, 3);
        var deltas = r4.AllAssetDatas.SelectMany(a => a.AssetDeltas ?? []).ToList();
        Assert.NotEmpty(deltas);
        Assert.All(deltas, d => Assert.True(Framework.Inner.Download.HeldInFile(d.DeltaSize, budget)));
        Assert.All(deltas, d => Assert.False(Framework.Inner.Download.HeldInFile(d.DeltaSize, LauncherSettings.DefaultArchiveMemoryBudget)));
        var before = Path.Combine(Path.GetDirectoryName(rig.PersistentPath)!, "persistent-on-3");
        // Keeps the device's state on release 3, so that the second run starts from the same files
        // as the first and their logs can be compared.
        CopyFolder(rig.PersistentPath, before);
        rig.ClearRequests();

        rig.Start();
        rig.RunUntil(() => rig.GameRunning && rig.RunningRelease == "4", "release 4 to start with the deltas held in memory");
        AssertDeltasOnly(rig, r4, r3);
        // PassLines returns a new list, so the first run's lines are kept for the comparison after
        // the second start.
        var inMemory = PassLines(rig.Log);
        // The launcher is stopped before its folder is deleted and put back, so the first run is
        // not at work on the files being replaced.
        rig.Kill();
        Directory.Delete(rig.PersistentPath, recursive: true);
        CopyFolder(before, rig.PersistentPath);
        rig.ClearRequests();

        rig.Start(archiveMemoryBudget: budget);
        rig.RunUntil(() => rig.GameRunning && rig.RunningRelease == "4", "release 4 to start with the deltas applied from their files");

        AssertDeltasOnly(rig, r4, r3);
        Assert.Empty(DeltaReleases.Mismatches(rig, r4));
        AssertCommitted(rig, r4);
        Assert.Contains(rig.Log, l => l.StartsWith("[GameEntry]: AssetBundle.zip was updated by its delta from " + Ver(r3, "AssetBundle.zip"), StringComparison.Ordinal));
        Assert.Equal(inMemory, PassLines(rig.Log));
    }

    // Lines of the pass that do not depend on timing; lines from workers interleave, so they are compared sorted.
    private static List<string> PassLines(IEnumerable<string> log) => log
        .Where(l => l.StartsWith("[GameEntry]", StringComparison.Ordinal) || l.StartsWith("[DownloadMachine]", StringComparison.Ordinal) || l.StartsWith("[下载]", StringComparison.Ordinal))
        .Order(StringComparer.Ordinal)
        .ToList();

    /// <summary>
    /// File.Copy does not overwrite, so `to` must not already hold the same files; that is why the
    /// persistent folder is deleted before it is restored. Empty subfolders are not copied.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    // Release 1 is packaged and release 2 served; two runs install release 2 and then release 3 (full archives),
    // which holds the extra files later releases share.
    private static (LaunchRig Rig, PackedRecord Installed) OnRelease3()
    {
        // The rig is handed to the caller, which has to dispose it.
        var rig = LaunchRig.Create();
        rig.Start();
        rig.RunUntil(() => rig.GameRunning, "release 2 to start");
        var r3 = DeltaReleases.Publish(rig, 3, rig.Release2);
        rig.Start();
        // The release is checked as well, because a launch that stayed on release 2 would also
        // report a running game.
        rig.RunUntil(() => rig.GameRunning && rig.RunningRelease == "3", "release 3 to start");
        // Proves the starting point, so a mismatch found later comes from the update under test.
        Assert.Empty(DeltaReleases.Mismatches(rig, r3));
        return (rig, r3);
    }

    // Sizes of the installed files of an archive's folder that the target lists with another digest.
    private static long ChangedInstalledBytes(LaunchRig rig, PackedRecord installed, PackedRecord target, string asset)
    {
        // The folder is the archive's name up to its first dot: "TextAB.zip" gives "TextAB". A
        // name outside the three lists makes Single throw.
        var folder = asset[..asset.IndexOf('.', StringComparison.Ordinal)];
        var lists = new[]
        {
            ("AssetBundle", installed.AllAssetBundleFileMD5Codes, target.AllAssetBundleFileMD5Codes),
            ("HotUpdateDlls", installed.AllHotUpdateDllsFileMD5Codes, target.AllHotUpdateDllsFileMD5Codes),
            ("TextAB", installed.AllTextABFileMD5Codes, target.AllTextABFileMD5Codes),
        }.Single(l => l.Item1 == folder);
        var now = lists.Item3.ToDictionary(f => f.fileName, f => f.md5Code);
        // Only files present in both releases with different digests count. If a.txt (10 bytes)
        // changed, b.txt is the same and c.txt is gone from the target, the result is 10; files
        // new in the target are not looked at.
        return lists.Item2
            .Where(f => now.TryGetValue(f.fileName, out var md5) && md5 != f.md5Code)
            .Sum(f => new FileInfo(Path.Combine(rig.PersistentPath, folder, f.fileName)).Length);
    }

    /// <summary>
    /// Throws when the record does not list the archive, so comparing two releases this way needs
    /// the archive in both.
    /// </summary>
    private static string Ver(PackedRecord record, string asset) => record.AllAssetDatas.Single(a => a.AssetName == asset).AssetVer;

    // Every archive whose version changed came as its delta from the installed version; no full archive was fetched.
    private static void AssertDeltasOnly(LaunchRig rig, PackedRecord target, PackedRecord installed)
    {
        var gets = rig.ArchiveGets().Select(g => g.Path).ToList();
        var changed = target.AllAssetDatas.Where(a => Ver(installed, a.AssetName) != a.AssetVer).ToList();
        // Without this, a release that changed nothing would pass by comparing two empty lists.
        Assert.NotEmpty(changed);
        var expected = changed.Select(a => new Uri(a.AssetDeltas!.Single(d => d.FromVer == Ver(installed, a.AssetName)).DownloadUrl).AbsolutePath).Order().ToList();
        // Hosts are left out of the comparison, so either may serve a delta, and Distinct lets a
        // repeated request for the same path pass. A full archive, or a delta from another
        // version, makes the lists differ.
        Assert.Equal(expected, gets.Distinct().Order().ToList());
    }

    private static void AssertCommitted(LaunchRig rig, PackedRecord target)
    {
        // The installed file is read with the launcher's record type and the target has the
        // packer's, so they are compared as name and version pairs, in order.
        var installed = HotUpdateConfig.FromJson(File.ReadAllText(rig.InstalledRecordPath))!;
        Assert.Equal(target.AllAssetDatas.Select(a => (a.AssetName, a.AssetVer)), installed.AllAssetDatas.Select(a => (a.AssetName, a.AssetVer)));
        // The pending record must be gone too: DeltaKillTests finds it on disk while an update is
        // unfinished.
        Assert.False(File.Exists(Path.Combine(rig.PersistentPath, "HotUpdatePending.json")));
        Assert.False(Directory.Exists(Path.Combine(rig.PersistentPath, GameEntry.DeltaStagingFolderName, "AssetBundle")));
    }
}
