/*
 * Launches the game against local folders, settings, scenes or a served archive that stop the
 * update from being installed, and checks the dialog, the log, the requests and what is on disk.
 * Each test creates its own LaunchRig, arranges the obstacle before the Start it concerns, and
 * advances the launcher with RunUntil until a condition holds. The device begins on release 1 and
 * the server offers release 2, so the release asserted at the end shows whether the update was
 * applied. Dialogs are answered with PressConfirm or PressCancel, and what these do depends on the
 * dialog that is open.
 */
using Bramble.Platform;
using GameShell.PatchServer.ContentHosts;

namespace GameShell.Launcher.Tests.Sequence;

/// <summary>
/// Unusable local states and updates this app cannot install: each ends in a dialog naming the cause within the
/// rig's 30 seconds, writes nothing outside the persistent folder and commits nothing unverified.
/// </summary>
[Collection(LaunchGroup.Name)]
public sealed class DeadEndTests
{
    private const string StorageUnusable = "STORAGEUNUSABLE";
    private const string CannotInstall = "UPDATECANNOTINSTALL";

    /// <summary>
    /// Each value puts the wrong kind of entry at one path: a file where a folder is needed, or a
    /// folder where a file is needed.
    /// </summary>
    public enum Unusable
    {
        TempIsAFile,
        PartialFilePathIsAFolder,
        RecordPathIsAFolder,
    }

    // The state, the log line that names it, and what clears it before "RETRY".
    public static TheoryData<Unusable, string> UnusableStates => new()
    {
        { Unusable.TempIsAFile, "[GameEntry]: the folder Temp cannot be created in the persistent data folder " },
        { Unusable.PartialFilePathIsAFolder, "[GameEntry]: the partial file of AssetBundle.zip cannot be used: local file: " },
        { Unusable.RecordPathIsAFolder, "[GameEntry]: writing the installed record failed, nothing is committed: " },
    };

    /// <summary>
    /// Blocks one path, expects the launch to stop without committing or running anything, then
    /// clears the path and expects RETRY to reach release 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusableStates))]
    public void An_unusable_folder_gets_its_own_dialog_and_RETRY_goes_on_once_it_is_mended(Unusable state, string logged)
    {
        using var rig = LaunchRig.Create();
        // The last arm serves RecordPathIsAFolder; a value added to Unusable lands there too
        // unless it gets its own arm.
        var blocked = state switch
        {
            Unusable.TempIsAFile => Path.Combine(rig.PersistentPath, "Temp"),
            Unusable.PartialFilePathIsAFolder => Path.Combine(rig.PersistentPath, "Temp", "AssetBundle.zip.temp"),
            _ => rig.InstalledRecordPath,
        };
        if (state == Unusable.TempIsAFile)
        {
            File.WriteAllText(blocked, "not a folder");
        }
        else
        {
            // The inner folder keeps the blocked path from being empty, so a plain non-recursive
            // delete cannot clear it. In the partial-file case this call also creates Temp itself.
            Directory.CreateDirectory(Path.Combine(blocked, "inner"));
        }

        rig.Start();
        rig.RunUntil(() => rig.DialogShows(StorageUnusable), "the unusable-folder dialog");

        // Compared by prefix, because the rest of the line (a path or an error text) differs
        // between machines.
        Assert.Contains(rig.Log, l => l.StartsWith(logged, StringComparison.Ordinal));
        Assert.True(rig.CancelShown);
        Assert.DoesNotContain("[GameEntry]: AllAssetDownloadOver, 本地热更新数据表更新完成！", rig.Log);
        Assert.False(rig.GameRunning);
        Assert.Empty(rig.FilesOutsidePersistent());

        // The path must be cleared before the press, or the new pass would meet the same obstacle.
        if (state == Unusable.TempIsAFile)
        {
            File.Delete(blocked);
        }
        else
        {
            Directory.Delete(blocked, recursive: true);
        }

        rig.PressConfirm();
        // The pass after RETRY may stop once more at the broken-file dialog. Waiting for that as
        // well lets the test press again; the second wait accepts the game alone, so one extra
        // dialog is the limit.
        rig.RunUntil(() => rig.GameRunning || rig.DialogShows("FILEBROKENHINT"), "the game after RETRY");
        if (!rig.GameRunning)
        {
            rig.PressConfirm();
            rig.RunUntil(() => rig.GameRunning, "the game after another pass");
        }

        Assert.Equal("2", rig.RunnableRelease());
        Assert.Equal("2", rig.RunningRelease);
    }

    /// <summary>
    /// Installs release 2 normally, kills the launcher and starts it again on the same persistent
    /// folder, so that writing the record is what can go wrong in the second launch.
    /// </summary>
    [Fact]
    public void An_up_to_date_install_whose_record_cannot_be_rewritten_still_enters_the_game()
    {
        using var rig = LaunchRig.Create();
        rig.Start();
        rig.RunUntil(() => rig.GameRunning, "the install");
        rig.Kill();

        // As on a read-only folder: any write of the record fails.
        Directory.CreateDirectory(rig.InstalledRecordPath + ".tmp");
        rig.Start();
        // A dialog also ends the wait, so a failure is reported with the dialog's title and not as
        // a timeout.
        rig.RunUntil(() => rig.GameRunning || rig.Hint.ActiveSelf, "the game or a dialog");

        Assert.True(rig.GameRunning, "a dialog: " + rig.HintTitle.Text);
        Assert.Equal("2", rig.LoadedCodeRelease);
    }

    /// <summary>
    /// With the update form absent from the scene, the question about mobile data must come through
    /// the hint dialog, and the archives wait for its confirmation.
    /// </summary>
    [Fact]
    public void Without_the_update_prompt_in_the_scene_nothing_is_downloaded_over_the_mobile_network_unasked()
    {
        using var rig = LaunchRig.Create();
        rig.Start(network: Reachability.Carrier, withUpdateForm: false);
        rig.RunUntil(() => rig.Hint.ActiveSelf || rig.ArchiveGets().Count > 0, "a question or a download");
        // Further steps after the question appears would expose a download that starts behind the
        // open dialog.
        rig.Host.Steps(20);

        Assert.Empty(rig.ArchiveGets());
        // The first 20 characters are compared; a shorter text would make the range throw.
        Assert.StartsWith(rig.TextOf("MOBILENETWORKHINT")[..20], rig.HintTitle.Text, StringComparison.Ordinal);
        Assert.Contains(rig.Events, e => e.Name == "Kae_updatebox");
        rig.PressConfirm();
        rig.RunUntil(() => rig.GameRunning, "the game after the confirmed download");
        Assert.Equal("2", rig.RunnableRelease());
    }

    /// <summary>
    /// The same start as in the test above, answered with cancel: the engine is asked to quit and
    /// no archive has been requested.
    /// </summary>
    [Fact]
    public void Without_the_service_and_without_the_prompt_cancel_quits()
    {
        using var rig = LaunchRig.Create();
        rig.Start(network: Reachability.Carrier, withUpdateForm: false);
        rig.RunUntil(() => rig.Hint.ActiveSelf, "the question");
        rig.PressCancel();

        Assert.True(rig.Host.Engine.QuitRequested);
        Assert.Empty(rig.ArchiveGets());
    }

    /// <summary>
    /// The password is checked before any archive is requested, and confirming the dialog plays
    /// release 1, which is still whole on the device.
    /// </summary>
    [Fact]
    public void An_unset_archive_password_downloads_nothing_and_says_the_update_cannot_be_installed()
    {
        using var rig = LaunchRig.Create();
        rig.Start(password: string.Empty);
        rig.RunUntil(() => rig.Hint.ActiveSelf, "a dialog");

        Assert.True(rig.DialogShows(CannotInstall), "dialog: " + rig.HintTitle.Text);
        Assert.Empty(rig.ArchiveGets());
        Assert.Contains(rig.Log, l => l.Contains("the archive password is not set (setting archive.password)", StringComparison.Ordinal));
        rig.PressConfirm();
        rig.RunUntil(() => rig.GameRunning, "the installed release");
        Assert.Equal("1", rig.RunningRelease);
        Assert.Equal("1", rig.RunnableRelease());
    }

    /// <summary>
    /// The archive arrives complete but is packed with another password, so it fails at unpacking
    /// and not in transfer. One new download is allowed; a second identical failure changes the
    /// dialog to "cannot install".
    /// </summary>
    [Fact]
    public void An_archive_that_fails_to_unpack_the_same_way_after_a_new_download_is_not_downloaded_a_third_time()
    {
        using var rig = LaunchRig.Create();
        File.WriteAllBytes(rig.ServedArchiveFile("TextAB.zip"), FaultMatrixTests.PackedWithAnotherPassword(rig));
        // Counts anew on each call, so it can be used inside wait conditions.
        int TextGets() => rig.ArchiveGets().Count(g => g.Path.EndsWith("/TextAB.zip", StringComparison.Ordinal));

        rig.Start();
        rig.RunUntil(() => rig.DialogShows("FILEBROKENHINT"), "the broken-file dialog");
        rig.PressConfirm();
        // && binds before ||: the wait ends at a dialog other than the broken-file one, or at a
        // third download, which the count below then reports.
        rig.RunUntil(() => rig.Hint.ActiveSelf && !rig.DialogShows("FILEBROKENHINT") || TextGets() > 2, "the second verdict");

        Assert.True(rig.DialogShows(CannotInstall), "dialog: " + rig.HintTitle.Text);
        Assert.Equal(2, TextGets());
        Assert.Contains(rig.Log, l => l.StartsWith("[GameEntry]: the update cannot be installed now: ", StringComparison.Ordinal) && l.Contains("TextAB.zip (WrongPassword)", StringComparison.Ordinal));

        // "RETRY" asks the service again; it still serves the same archive, which is not fetched again.
        rig.PressCancel();
        // The first such line comes from Start. Waiting for the second proves that the new query
        // was answered, since an active hint alone could be the dialog just dismissed.
        rig.RunUntil(() => rig.Log.Count(l => l.StartsWith("读取到HotUpdateConfig : ", StringComparison.Ordinal)) == 2 && rig.Hint.ActiveSelf, "the answer to the new query");
        Assert.True(rig.DialogShows(CannotInstall), "dialog: " + rig.HintTitle.Text);
        Assert.Equal(2, TextGets());

        // "CONFIRM" plays what runs as one release; nothing unverified was committed.
        rig.PressConfirm();
        rig.RunUntil(() => rig.GameRunning, "the game");
        Assert.Equal("1", rig.RunnableRelease());
        Assert.Equal("1", rig.LoadedCodeRelease);
        Assert.Empty(rig.FilesOutsidePersistent());
    }
}
