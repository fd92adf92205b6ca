using GameShell.PatchServer.ContentHosts;

namespace GameShell.Launcher.Tests.Sequence;

/// <summary>
/// The app killed during an update (the engine torn down without quit calls) and started again over the same
/// folders. Unpacking runs on pool workers that a kill of the engine does not stop, so the points inside and
/// around the unpacking are made deterministic: the worker is held on a named pipe, or is let finish and the
/// state a real kill leaves behind (an emptied folder, a half-written file) is put back by hand.
/// </summary>
[Collection(LaunchGroup.Name)]
public sealed class KillSafetyTests
{
    public enum KillPoint
    {
        DuringDownload,
        BetweenDownloadAndUnpack,
        DuringUnpack,
        DuringVerification,
        JustBeforeCommit,
        JustAfterCommit,
    }

    public static TheoryData<KillPoint> Points => new(Enum.GetValues<KillPoint>());

    [Theory]
    [MemberData(nameof(Points))]
    public void Killed_update_ends_in_release_2_with_every_digest_matching_after_a_restart(KillPoint point)
    {
        using var rig = LaunchRig.Create();
        KillAt(rig, point);

        // The record on disk changes only at adoption and at commit.
        var expected = point == KillPoint.JustAfterCommit ? "2" : "1";
        Assert.Equal(expected, HotUpdateConfig.FromJson(File.ReadAllText(rig.InstalledRecordPath))!.GameVerInnerCode.ToString(System.Globalization.CultureInfo.InvariantCulture));

        rig.Start();
        rig.RunUntil(() => rig.GameRunning, "the game to start after the restart");
        Assert.Equal("2", rig.RunningRelease);
        Assert.Empty(rig.MismatchesWithRelease2());
        Assert.Empty(Directory.GetFiles(Path.Combine(rig.PersistentPath, "Temp")));
        Assert.Empty(rig.FilesOutsidePersistent());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_the_service_CONFIRM_after_a_kill_mid_unpack_plays_the_packaged_release_and_no_downloaded_module(bool halfWritten)
    {
        using var rig = LaunchRig.Create();
        KillAt(rig, KillPoint.DuringUnpack, halfWritten);

        rig.Start(serviceUp: false);
        rig.RunUntil(() => rig.DialogShows("HOTUPDATECONFIGDOWNLOADFAILHINT"), "the query failure dialog");
        rig.PressConfirm();
        rig.RunUntil(() => rig.GameRunning, "the packaged release to start");

        Assert.Contains(rig.Log, l => l.StartsWith("[GameEntry]: the installed content is not one release (an update was interrupted", StringComparison.Ordinal));
        Assert.Equal("1", rig.RunningRelease);
        Assert.Equal("1", rig.LoadedCodeRelease);
        Assert.DoesNotContain(rig.Log, l => l.Contains("in the persistent data folder does not match", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(rig.PersistentPath, "HotUpdateDlls")));
        Assert.False(Directory.Exists(Path.Combine(rig.PersistentPath, "AssetBundle")));
        Assert.False(File.Exists(Path.Combine(rig.PersistentPath, "HotUpdatePending.json")));
        Assert.Equal(rig.AdoptedRecord, File.ReadAllText(rig.InstalledRecordPath));
        Assert.DoesNotContain(rig.Events, e => e.Name == "hotpatch_finish");
    }

    private static void KillAt(LaunchRig rig, KillPoint point, bool halfWritten = true)
    {
        var dlls = Path.Combine(rig.PersistentPath, "HotUpdateDlls");
        UnpackHold? hold = null;
        if (point is KillPoint.DuringDownload or KillPoint.DuringUnpack)
        {
            rig.FaultBoth("HotUpdateDlls.zip", new ContentFault { StallAfterBytes = 20_000 });
        }

        if (point is KillPoint.BetweenDownloadAndUnpack or KillPoint.DuringUnpack)
        {
            // The last archive fails to download, so no worker of it can outlive the kill.
            rig.FaultBoth("TextAB.zip", new ContentFault { Status = 503 });
        }

        rig.Start();
        switch (point)
        {
            case KillPoint.DuringDownload:
                rig.RunUntil(() => rig.ArchiveGets().Any(g => g.Path.EndsWith("/HotUpdateDlls.zip", StringComparison.Ordinal)) && rig.Entry.NeedDownloadAmount == 2, "the archive's request");
                rig.Host.Steps(10);
                rig.Kill();
                break;

            case KillPoint.BetweenDownloadAndUnpack:
                // The worker is let finish; then the folder is put back as the attempt left it before unpacking
                // (emptied), with the whole archive in its partial file.
                rig.RunUntil(() => rig.Log.Contains("[GameEntry]: 解压HotUpdateDlls.zip完成！") && rig.Entry.NeedDownloadAmount <= 1, "the second unpacking");
                rig.Kill();
                Assert.True(File.Exists(Path.Combine(rig.PersistentPath, "Temp", "HotUpdateDlls.zip.temp")));
                Directory.Delete(dlls, recursive: true);
                Directory.CreateDirectory(dlls);
                break;

            case KillPoint.DuringUnpack:
                rig.RunUntil(() => rig.ArchiveGets().Any(g => g.Path.EndsWith("/HotUpdateDlls.zip", StringComparison.Ordinal)), "the archive's request");
                hold = new UnpackHold(Path.Combine(dlls, "HotUpdate.dll"));
                rig.FaultBoth("HotUpdateDlls.zip", new ContentFault());
                rig.ReleaseStallsUntil(() => rig.Log.Contains("[GameEntry] : unzip HotUpdate.dll"), "the unpacking of the code module");
                rig.Host.Steps(5);
                rig.Kill();

                // The worker outlives the engine here: it writes the module, and the file is cut to model what a
                // kill in the middle of writing it leaves.
                hold.Release();
                SpinWait.SpinUntil(() => hold.Written, TimeSpan.FromSeconds(10));
                var full = hold.Settle();
                if (halfWritten)
                {
                    File.WriteAllBytes(Path.Combine(dlls, "HotUpdate.dll"), full[..(full.Length / 2)]);
                }

                SpinWait.SpinUntil(() => rig.Entry.NeedDownloadAmount <= 1, TimeSpan.FromSeconds(10));
                break;

            case KillPoint.DuringVerification:
                rig.RunUntil(() => rig.Log.Contains("[GameEntry]: 文件HotUpdate.dll校验通过！"), "the check of the first code module");
                rig.Kill();
                break;

            case KillPoint.JustBeforeCommit:
                // The last passing file waits one frame; the commit comes in the next.
                rig.RunUntil(() => rig.Log.Contains("[GameEntry]: 文件lang/en.txt校验通过！"), "the last file check");
                Assert.DoesNotContain("[GameEntry]: AllAssetDownloadOver, 本地热更新数据表更新完成！", rig.Log);
                rig.Kill();
                break;

            case KillPoint.JustAfterCommit:
                rig.RunUntil(() => rig.Log.Contains("[GameEntry]: AllAssetDownloadOver, 本地热更新数据表更新完成！"), "the commit");
                rig.Kill();
                break;
        }

        hold?.Dispose();
        rig.Server.FirstContentHost!.ClearFaults();
        rig.Server.SecondContentHost!.ClearFaults();
        rig.Server.FirstContentHost.ReleaseStalls();
        rig.Server.SecondContentHost.ReleaseStalls();
        rig.ClearRequests();
    }
}
