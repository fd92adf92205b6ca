using GameShell.PatchServer.ContentHosts;

namespace GameShell.Launcher.Tests.Sequence;

/// <summary>
/// The app killed during a delta update and started again. The apply runs on a pool worker that a kill of the engine
/// does not stop, so the apply is let finish and the folders are put back as a kill at each point of the apply and
/// switch would leave them; the restart must end in the target release, committed, with nothing staged left.
/// </summary>
[Collection(LaunchGroup.Name)]
public sealed class DeltaKillTests
{
    public enum DeltaKillPoint
    {
        AfterTheBuild,
        BetweenTheRenames,
        WhileRemovingTheOldFolder,
        AfterTheSwitch,
    }

    public static TheoryData<DeltaKillPoint> Points => new(Enum.GetValues<DeltaKillPoint>());

    [Theory]
    [MemberData(nameof(Points))]
    public void A_delta_update_killed_during_its_apply_ends_in_one_release_after_a_restart(DeltaKillPoint point)
    {
        var rig = LaunchRig.Create();
        using var _ = rig;
        rig.Start();
        rig.RunUntil(() => rig.GameRunning, "release 2 to start");
        var r3 = DeltaReleases.Publish(rig, 3, rig.Release2);
        rig.Start();
        rig.RunUntil(() => rig.GameRunning && rig.RunningRelease == "3", "release 3 to start");
        var r4 = DeltaReleases.Publish(rig, 4, r3, 3);

        var bundle = Path.Combine(rig.PersistentPath, "AssetBundle");
        var snapshot = Path.Combine(Path.GetDirectoryName(rig.PersistentPath)!, "bundle-of-3");
        CopyFolder(bundle, snapshot);

        // The last archive cannot be fetched at all, so the pass stops at its dialog with no worker running.
        var textAb = r4.AllAssetDatas.Single(a => a.AssetName == "TextAB.zip");
        foreach (var url in new[] { textAb.DownloadUrl, textAb.AssetDeltas!.Single().DownloadUrl })
        {
            rig.Server.FirstContentHost!.SetFault(new Uri(url).AbsolutePath, new ContentFault { Status = 503 });
            rig.Server.SecondContentHost!.SetFault(new Uri(url).AbsolutePath, new ContentFault { Status = 503 });
        }

        rig.Start();
        rig.RunUntil(() => rig.DialogShows("DOWNLOADZIPFAILEDHINT"), "the dialog of the unreachable archive");
        Assert.Contains(rig.Log, l => l.StartsWith("[GameEntry]: AssetBundle.zip was updated by its delta from ", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(rig.PersistentPath, "HotUpdatePending.json")));
        rig.Kill();

        var staging = Path.Combine(rig.PersistentPath, GameEntry.DeltaStagingFolderName, "AssetBundle");
        switch (point)
        {
            case DeltaKillPoint.AfterTheBuild:
                Directory.CreateDirectory(Path.Combine(staging, "build"));
                Directory.Move(bundle, Path.Combine(staging, "build", "new"));
                CopyFolder(snapshot, bundle);
                break;
            case DeltaKillPoint.BetweenTheRenames:
                Directory.CreateDirectory(Path.Combine(staging, "build"));
                Directory.Move(bundle, Path.Combine(staging, "build", "new"));
                CopyFolder(snapshot, Path.Combine(staging, "old"));
                break;
            case DeltaKillPoint.WhileRemovingTheOldFolder:
                CopyFolder(snapshot, Path.Combine(staging, "old"));
                File.Delete(Directory.GetFiles(Path.Combine(staging, "old")).Order(StringComparer.Ordinal).First());
                break;
            case DeltaKillPoint.AfterTheSwitch:
                break;
        }

        Assert.Equal(3, HotUpdateConfig.FromJson(File.ReadAllText(rig.InstalledRecordPath))!.GameVerInnerCode);
        rig.Server.FirstContentHost!.ClearFaults();
        rig.Server.SecondContentHost!.ClearFaults();
        rig.Start();
        rig.RunUntil(() => rig.GameRunning, "the game to start after the restart");

        Assert.Equal("4", rig.RunningRelease);
        Assert.Empty(DeltaReleases.Mismatches(rig, r4));
        Assert.Equal(4, HotUpdateConfig.FromJson(File.ReadAllText(rig.InstalledRecordPath))!.GameVerInnerCode);
        Assert.False(File.Exists(Path.Combine(rig.PersistentPath, "HotUpdatePending.json")));
        Assert.False(Directory.Exists(Path.Combine(rig.PersistentPath, GameEntry.DeltaStagingFolderName)));
        Assert.Empty(Directory.GetFiles(Path.Combine(rig.PersistentPath, "Temp")));
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
