/*
 * Puts the persistent folder into a state an earlier run could have left, starts the launcher
 * again and checks which release runs. Leave does the first part with a real launch that ends in a
 * kill, then damages the files by hand where the state asks for it. Without the service the
 * launcher must fall back to release 1 unless release 2 is whole; with it, the lost files must be
 * downloaded again.
 */
using GameShell.PatchServer.ContentHosts;

namespace GameShell.Launcher.Tests.Sequence;

/// <summary>
/// What runs is exactly one release: the installed record's files, all present with their digests, or the packaged
/// release; never parts of two, and never a start that cannot go on. Release 1 is packaged, release 2 served.
/// </summary>
[Collection(LaunchGroup.Name)]
public sealed class OneReleaseTests
{
    public enum LeftState
    {
        BundleUnpackedCodeDownloadFailed,
        CodeFolderMissingAfterGoodInstall,
        TextChangedAfterGoodInstall,
        BundleFileMissingAfterGoodInstall,
        GoodInstall,
        GoodInstallWithTheMarkerOfItsCommit,
    }

    // What an earlier run left, and the release a start without the service must run.
    public static TheoryData<LeftState, string> OfflineStates => new()
    {
        { LeftState.BundleUnpackedCodeDownloadFailed, "1" },
        { LeftState.CodeFolderMissingAfterGoodInstall, "1" },
        { LeftState.TextChangedAfterGoodInstall, "1" },
        { LeftState.BundleFileMissingAfterGoodInstall, "1" },
        { LeftState.GoodInstall, "2" },
        { LeftState.GoodInstallWithTheMarkerOfItsCommit, "2" },
    };

    [Theory]
    [MemberData(nameof(OfflineStates))]
    public void Without_the_service_CONFIRM_runs_exactly_one_release(LeftState state, string release)
    {
        using var rig = LaunchRig.Create();
        // Must come before the start under test, as it launches and kills the engine itself.
        Leave(rig, state);

        rig.Start(serviceUp: false);
        rig.RunUntil(() => rig.DialogShows("HOTUPDATECONFIGDOWNLOADFAILHINT"), "the query failure dialog");
        rig.PressConfirm();
        rig.RunUntil(() => rig.GameRunning, "the game to start");

        Assert.Equal(release, rig.RunningRelease);
        Assert.Equal(release, rig.LoadedCodeRelease);
        Assert.Equal(release, rig.RunnableRelease());
        // The log line must appear exactly when the launch falls back to release 1, so a good
        // install must not produce it.
        Assert.Equal(release == "1", rig.Log.Any(l => l.StartsWith("[GameEntry]: the installed content is not one release", StringComparison.Ordinal)));
        Assert.Empty(rig.FilesOutsidePersistent());
    }

    [Theory]
    [InlineData(LeftState.CodeFolderMissingAfterGoodInstall)]
    [InlineData(LeftState.BundleFileMissingAfterGoodInstall)]
    public void With_the_service_a_folder_lost_after_a_good_install_is_downloaded_again(LeftState state)
    {
        using var rig = LaunchRig.Create();
        Leave(rig, state);

        rig.Start();
        // Waiting for either outcome turns a wrongly started game into the clear failure below
        // instead of a timeout.
        rig.RunUntil(() => rig.GameRunning || rig.DialogShows("FILEBROKENHINT"), "the game or the broken-file dialog");
        Assert.True(rig.DialogShows("FILEBROKENHINT"), "the game started with a folder of the installed release missing");
        rig.PressConfirm();
        rig.RunUntil(() => rig.GameRunning, "the game to start");

        Assert.Equal("2", rig.RunningRelease);
        Assert.Equal("2", rig.LoadedCodeRelease);
        Assert.Equal("2", rig.RunnableRelease());
    }

    /// <summary>
    /// Expects a fresh rig and leaves it with the engine killed and the hosts serving normally,
    /// ready for the next start.
    /// </summary>
    private static void Leave(LaunchRig rig, LeftState state)
    {
        if (state == LeftState.BundleUnpackedCodeDownloadFailed)
        {
            // The code archive's download fails after the bundle was unpacked; the player leaves at the dialog.
            rig.FaultBoth("HotUpdateDlls.zip", new ContentFault { Status = 503 });
            rig.Start();
            // Unpacking runs on a worker, so the failure dialog can show before the bundle is
            // unpacked; the state needs both.
            rig.RunUntil(() => rig.DialogShows("DOWNLOADZIPFAILEDHINT") && rig.Log.Contains("[GameEntry]: 解压AssetBundle.zip完成！"), "the download failure after the bundle");
            rig.Kill();
            // The faults would otherwise last into the next start.
            rig.Server.FirstContentHost!.ClearFaults();
            rig.Server.SecondContentHost!.ClearFaults();
            // Release 2 was never committed here, so there is no good install to damage below.
            return;
        }

        rig.Start();
        rig.RunUntil(() => rig.GameRunning, "the good install");
        rig.Kill();
        var persistent = rig.PersistentPath;
        // GoodInstall has no case because the folder stays as the launch left it.
        switch (state)
        {
            case LeftState.CodeFolderMissingAfterGoodInstall:
                Directory.Delete(Path.Combine(persistent, "HotUpdateDlls"), recursive: true);
                break;
            case LeftState.TextChangedAfterGoodInstall:
                // The file is still present, so only its digest can give the change away.
                File.WriteAllText(Path.Combine(persistent, "TextAB", "greeting.txt"), "edited");
                break;
            case LeftState.BundleFileMissingAfterGoodInstall:
                // One file goes and its folder stays, so checking that the folder exists would not
                // notice.
                File.Delete(Path.Combine(persistent, "AssetBundle", "extra-2.txt"));
                break;
            case LeftState.GoodInstallWithTheMarkerOfItsCommit:
                // A kill between the commit and the marker's removal.
                File.WriteAllText(Path.Combine(persistent, "HotUpdatePending.json"), File.ReadAllText(rig.InstalledRecordPath));
                break;
        }
    }
}
