/*
 * Runs whole launches against an archive padded by 3,000,000 bytes, once with a memory budget it
 * fits in and once with one it exceeds. The first test installs in memory, kills the engine, wipes
 * the persistent folder and installs again from the file, then compares the sorted log lines of
 * both runs. The second cuts a download at a known byte count, kills the engine and checks that
 * the next launch resumes from that byte.
 */
using Framework.Inner;
using GameShell.PatchServer.ContentHosts;

namespace GameShell.Launcher.Tests.Sequence;

/// <summary>
/// Archives above the memory budget go through the same pass as the others, from the real patch server and content
/// hosts: downloaded into their partial files and unpacked from them, with the same log lines, texts and result.
/// </summary>
[Collection(LaunchGroup.Name)]
public sealed class LargeArchiveTests
{
    /// <summary>
    /// Lies below the size of the padded bundle archive, while the default budget lies above it, so
    /// switching between the two budgets changes how that archive is held.
    /// </summary>
    private const long Budget = 1_000_000;

    // Lines of the pass that do not depend on timing; unpacking lines come from workers, so their order across archives varies.
    private static List<string> PassLines(IEnumerable<string> log) => log
        .Where(l => l.StartsWith("[GameEntry]", StringComparison.Ordinal) || l.StartsWith("[DownloadMachine]", StringComparison.Ordinal) || l.StartsWith("[下载]", StringComparison.Ordinal))
        .Order(StringComparer.Ordinal)
        .ToList();

    /// <summary>
    /// Called between two launches, after a kill. Without it the second launch would find release 2
    /// installed and have nothing to download.
    /// </summary>
    private static void Wipe(LaunchRig rig)
    {
        Directory.Delete(rig.PersistentPath, recursive: true);
        Directory.CreateDirectory(rig.PersistentPath);
        rig.ClearRequests();
    }

    [Fact]
    public void An_archive_above_the_budget_installs_byte_identically_with_the_same_lines_as_one_held_in_memory()
    {
        using var rig = LaunchRig.Create(bundlePaddingBytes: 3_000_000);
        var bundle = rig.Release2.AllAssetDatas.Single(a => a.AssetName == "AssetBundle.zip");
        // Both sides of the comparison are proved first; if the bundle fell on one side of both
        // budgets, the runs would be equal without testing anything.
        Assert.True(Download.HeldInFile(bundle.AssetSize, Budget));
        Assert.False(Download.HeldInFile(bundle.AssetSize, LauncherSettings.DefaultArchiveMemoryBudget));

        rig.Start(archiveMemoryBudget: LauncherSettings.DefaultArchiveMemoryBudget);
        rig.RunUntil(() => rig.GameRunning, "the game to start with every archive held in memory");
        Assert.Empty(rig.MismatchesWithRelease2());
        // The list is built here, so the lines of the second launch cannot get into it.
        var inMemory = PassLines(rig.Log);
        rig.Kill();
        Wipe(rig);

        rig.Start(archiveMemoryBudget: Budget);
        rig.RunUntil(() => rig.GameRunning, "the game to start with the bundle archive unpacked from its file");

        Assert.Empty(rig.MismatchesWithRelease2());
        Assert.Equal("2", rig.RunnableRelease());
        Assert.Equal(inMemory, PassLines(rig.Log));
        Assert.Contains("[GameEntry]: AssetBundle.zip下载到的数据长度为：" + bundle.AssetSize, rig.Log);
    }

    [Fact]
    public void A_kill_during_a_download_above_the_budget_keeps_a_prefix_and_the_next_start_asks_for_the_rest()
    {
        using var rig = LaunchRig.Create(bundlePaddingBytes: 3_000_000);
        var served = File.ReadAllBytes(rig.ServedArchiveFile("AssetBundle.zip"));
        // The stall comes before the archive's end and stops the partial file at exactly 2,000,000
        // bytes, a length the test can wait for.
        rig.FaultBoth("AssetBundle.zip", new ContentFault { StallAfterBytes = 2_000_000 });
        rig.Start(archiveMemoryBudget: Budget);
        var partial = Path.Combine(rig.PersistentPath, "Temp", "AssetBundle.zip.temp");
        rig.RunUntil(() => File.Exists(partial) && new FileInfo(partial).Length == 2_000_000, "the received bytes in the partial file");

        rig.Kill();
        Assert.Equal(served[..2_000_000], File.ReadAllBytes(partial));
        rig.Server.FirstContentHost!.ReleaseStalls();
        rig.Server.SecondContentHost!.ReleaseStalls();
        // A fault without a stall replaces the earlier one, so the resumed request can run to its
        // end.
        rig.FaultBoth("AssetBundle.zip", new ContentFault());
        rig.ClearRequests();

        rig.Start(archiveMemoryBudget: Budget);
        rig.RunUntil(() => rig.GameRunning, "the game to start");

        // Offsets in a range start at zero, so with 2,000,000 bytes kept the first missing byte is
        // number 2000000.
        Assert.Contains(rig.Server.FirstContentHost!.Requests, r => r.Method == "GET" && r.Range == "bytes=2000000-");
        Assert.Empty(rig.MismatchesWithRelease2());
    }
}
