using System.Globalization;
using System.Security.Cryptography;
using GameShell.App.Tests.Support;
using GameShell.PatchServer.ContentHosts;
using GameShell.Publish.Records;
using Xunit.Abstractions;

namespace GameShell.App.Tests.EndToEnd;

/// <summary>
/// The real app process updating from release 2 to release 3 by deltas, through the patch server and its content
/// hosts, killed with SIGKILL in each phase of the delta update and started again: every restart runs exactly one
/// release and the online one ends in release 3 with nothing of the update left. The kills wait for the log line or
/// the folder that marks their phase. A random campaign runs beside them; bench/chaos-kill.sh --delta runs hundreds
/// of kills (GAMESHELL_CHAOS_SEEDS, GAMESHELL_CHAOS_KILLS, GAMESHELL_CHAOS_REPORT).
/// </summary>
[Collection(DeltaServerGroup.Name)]
public sealed class DeltaChaosKillTests : IDisposable
{
    private readonly DeltaReleaseServer _server;
    private readonly ITestOutputHelper _output;
    private readonly TempFolder _temp = new();

    public DeltaChaosKillTests(DeltaReleaseServer server, ITestOutputHelper output)
    {
        _server = server;
        _output = output;
    }

    public enum KillPoint
    {
        /// <summary>Half of the bundle's delta is in its partial file; the rest is held back by the host.</summary>
        DeltaDownload,

        /// <summary>The bundle's new folder is being built: some unchanged files are linked into it.</summary>
        Apply,

        /// <summary>The installed bundle folder was renamed aside: between the renames or while it is removed.</summary>
        Switch,

        /// <summary>The bundle's new folder is in place; the texts are still release 2's.</summary>
        Switched,

        /// <summary>Both new folders are in place and being checked; the installed record is still release 2's.</summary>
        Verify,

        /// <summary>Release 3's record was committed.</summary>
        Commit,
    }

    // Every point with the online restart first (the update goes on from what the kill left), and the points before
    // and around the switch with an offline restart before it: before the switch the installed release runs as it
    // was, after it the folders are mid-update and the packaged release runs.
    public static TheoryData<KillPoint, bool> Points => new()
    {
        { KillPoint.DeltaDownload, true },
        { KillPoint.Apply, true },
        { KillPoint.Switch, true },
        { KillPoint.Switched, true },
        { KillPoint.Verify, true },
        { KillPoint.Commit, true },
        { KillPoint.DeltaDownload, false },
        { KillPoint.Apply, false },
        { KillPoint.Switch, false },
        { KillPoint.Switched, false },
    };

    public void Dispose() => _temp.Dispose();

    [Theory]
    [MemberData(nameof(Points))]
    public void A_delta_update_killed_in_a_phase_runs_one_release_after_every_restart_and_ends_in_release_3(KillPoint point, bool onlineFirst)
    {
        using var campaign = new ChaosCampaign(ChaosSetup.DeltaUpdates(_server), _temp["campaign"]);
        var folder = _temp["device"];
        var persistent = Path.Combine(folder, "persistent");
        _server.PutRelease2At(persistent);
        var deltaPath = _server.DeltaPath("AssetBundle.zip");
        var deltaSize = _server.Release3.AllAssetDatas.Single(a => a.AssetName == "AssetBundle.zip").AssetDeltas!.Single().DeltaSize;
        var partial = Path.Combine(persistent, "Temp", "AssetBundle.zip.delta.temp");
        var held = deltaSize / 2;
        var aimed = point switch
        {
            KillPoint.DeltaDownload => new KillPhase("delta download", 0, OnDisk: (_, _) => File.Exists(partial) && new FileInfo(partial).Length >= held),
            KillPoint.Apply => new KillPhase("apply", 0, OnDisk: (p, _) => Directory.Exists(Path.Combine(p, DeltaKillPhases.StagingFolder, "AssetBundle", "build", "new", "tiles"))),
            KillPoint.Switch => new KillPhase("switch", 0, OnDisk: (p, _) => Directory.Exists(Path.Combine(p, DeltaKillPhases.StagingFolder, "AssetBundle", "old"))),
            KillPoint.Switched => KillPhase.Logged("switched", "[GameEntry]: AssetBundle.zip was updated by its delta from "),
            KillPoint.Verify => KillPhase.Logged("verify", "校验通过！"),
            _ => DeltaKillPhases.Commit,
        };

        KillRun killed;
        if (point == KillPoint.DeltaDownload)
        {
            SetFault(deltaPath, new ContentFault { StallAfterBytes = held });
        }

        try
        {
            killed = campaign.Kill(folder, aimed, 0, point.ToString());
        }
        finally
        {
            foreach (var host in new[] { _server.Host.FirstContentHost!, _server.Host.SecondContentHost! })
            {
                host.ClearFaults();
                host.ReleaseStalls();
            }
        }

        Assert.True(killed.AimSeen && !killed.EndedBeforeKill, point + " was not reached before the kill:\n" + killed.Output);
        var leftBy = point.ToString() + " kill: ";
        var landed = point switch
        {
            KillPoint.DeltaDownload => File.Exists(partial) && new FileInfo(partial).Length is var l && l >= held && l < deltaSize && Holds(persistent, "AssetBundle", _server.Release2),
            KillPoint.Apply => Directory.Exists(Path.Combine(persistent, DeltaKillPhases.StagingFolder, "AssetBundle", "build")) && Holds(persistent, "AssetBundle", _server.Release2),
            KillPoint.Switch => Directory.Exists(Path.Combine(persistent, DeltaKillPhases.StagingFolder, "AssetBundle", "old")),
            KillPoint.Switched => Holds(persistent, "AssetBundle", _server.Release3) && Holds(persistent, "TextAB", _server.Release2) && InstalledCode(persistent) == 2,
            KillPoint.Verify => Holds(persistent, "AssetBundle", _server.Release3) && Holds(persistent, "TextAB", _server.Release3) && InstalledCode(persistent) == 2,
            _ => InstalledCode(persistent) == 3,
        };
        Assert.True(landed, leftBy + "the persistent folder does not show the phase the kill aimed at:\n" + killed.Output);

        if (!onlineFirst)
        {
            var offline = campaign.Restart(folder, isOnline: false, leftBy);
            Assert.Equal(point is KillPoint.DeltaDownload or KillPoint.Apply ? "2" : "1", offline);
        }

        campaign.Restart(folder, isOnline: true, leftBy);
        var restart = File.ReadAllText(Path.Combine(folder, "restart.log"));
        _output.WriteLine(campaign.Figures());
        Assert.True(campaign.Problems.Count == 0, string.Join("\n", campaign.Problems) + "\n" + restart);
        Assert.Equal(onlineFirst ? 1 : 2, campaign.OnlineRestarts + campaign.OfflineRestarts);
        if (onlineFirst && point is KillPoint.DeltaDownload or KillPoint.Apply)
        {
            // Nothing of the installed folder had changed: the update goes on by the delta, not the full archive.
            Assert.Contains("[GameEntry]: AssetBundle.zip was updated by its delta from ", restart, StringComparison.Ordinal);
        }

        if (onlineFirst && point is KillPoint.Switched or KillPoint.Verify)
        {
            // The bundle folder is release 3's already: it is kept, neither its delta nor its archive is downloaded.
            var archive = _server.Release3.AllAssetDatas.Single(a => a.AssetName == "AssetBundle.zip");
            Assert.DoesNotContain("[下载]: 开始下载：" + archive.DownloadUrl, restart, StringComparison.Ordinal);
            Assert.DoesNotContain("[下载]: 开始下载：" + archive.AssetDeltas!.Single().DownloadUrl, restart, StringComparison.Ordinal);
        }

        if (onlineFirst && point == KillPoint.DeltaDownload)
        {
            Assert.Contains(
                "[DownloadMachine]:开启断点续传，已下载的数据长度：" + held.ToString(CultureInfo.InvariantCulture) + ",",
                restart,
                StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Killed_at_random_points_of_delta_updates_every_restart_runs_one_release_and_reaches_the_game()
    {
        ChaosCampaign.RunSeeds(ChaosSetup.DeltaUpdates(_server), _temp.Path, [13, 31], _output);
    }

    private void SetFault(string path, ContentFault fault)
    {
        _server.Host.FirstContentHost!.SetFault(path, fault);
        _server.Host.SecondContentHost!.SetFault(path, fault);
    }

    private static int InstalledCode(string persistent) =>
        VersionRecordJson.Read(File.ReadAllText(Path.Combine(persistent, "HotUpdateConfig.json"))).GameVerInnerCode;

    // Whether the persistent copy of the folder holds every file of the record's list for it.
    private static bool Holds(string persistent, string folder, HotUpdateConfig record)
    {
        var files = folder switch
        {
            "AssetBundle" => record.AllAssetBundleFileMD5Codes,
            "HotUpdateDlls" => record.AllHotUpdateDllsFileMD5Codes,
            _ => record.AllTextABFileMD5Codes,
        };
        return files.All(f =>
        {
            var path = Path.Combine(persistent, folder, f.fileName);
#pragma warning disable CA5351 // MD5 is the digest the version record lists.
            return File.Exists(path) && Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path))) == f.md5Code;
#pragma warning restore CA5351
        });
    }
}
