/*
 * Makes the first content host, or the served TextAB.zip itself, misbehave and checks both the
 * failure and the recovery from it. The theory arranges one fault before Start, waits for the
 * expected dialog, confirms that the installed record is untouched, and then presses once to
 * finish on release 2. Transfer faults recover through the second host, while unusable archive
 * contents are fetched again from the first. The separate fact uses a stalled transfer to block a
 * target file at the right moment, so that unpacking fails on a write. DeadEndTests borrows the
 * archive packed with another password.
 */
using System.Globalization;
using Framework.Inner;
using GameShell.PatchServer.ContentHosts;
using ICSharpCode.SharpZipLib.Zip;

namespace GameShell.Launcher.Tests.Sequence;

/// <summary>Content hosts that fail or lie about the last archive: each ends in the dialog that names the failure, and one press recovers.</summary>
[Collection(LaunchGroup.Name)]
public sealed class FaultMatrixTests
{
    private const string Archive = "TextAB.zip";

    /// <summary>
    /// The values up to HeadFailure break the transfer; DamagedArchive and OtherPassword deliver a
    /// complete file that cannot be unpacked. The nullable column of Faults follows this split.
    /// </summary>
    public enum Fault
    {
        DroppedConnection,
        Status500,
        Status404,
        IgnoredRange,
        WrongLength,
        HeadFailure,
        DamagedArchive,
        OtherPassword,
    }

    /// <summary>
    /// The partial file survives faults that leave its bytes usable as a prefix. It is deleted when
    /// the host's answer contradicts the expected size, which is the case for IgnoredRange and
    /// WrongLength.
    /// </summary>
    public static TheoryData<Fault, string, bool?> Faults => new()
    {
        // fault on the first host, dialog, partial file kept after the failure (null: not a download failure)
        { Fault.DroppedConnection, "DOWNLOADZIPFAILEDHINT", true },
        { Fault.Status500, "DOWNLOADZIPFAILEDHINT", true },
        { Fault.Status404, "DOWNLOADZIPFAILEDHINT", true },
        { Fault.IgnoredRange, "DOWNLOADZIPFAILEDHINT", false },
        { Fault.WrongLength, "DOWNLOADZIPFAILEDHINT", false },
        { Fault.HeadFailure, "DOWNLOADZIPFAILEDHINT", true },
        { Fault.DamagedArchive, "FILEBROKENHINT", null },
        { Fault.OtherPassword, "FILEBROKENHINT", null },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_ends_in_its_dialog_and_one_press_completes_the_update(Fault fault, string dialog, bool? partialKept)
    {
        using var rig = LaunchRig.Create();
        var served = rig.ServedArchiveFile(Archive);
        var original = File.ReadAllBytes(served);
        var partial = Path.Combine(rig.PersistentPath, "Temp", Archive + ".temp");
        var first = rig.Server.FirstContentHost!;
        var path = rig.ArchivePath(Archive);
        if (partialKept is not null)
        {
            // An earlier run left a good prefix: kept, the next attempt resumes from it; deleted, it starts over.
            rig.SeedPartial(Archive, original[..100]);
        }

        // Faults are keyed by path on the first host and stay in place during the retry, so the
        // transfer cases recover because the second host is healthy.
        switch (fault)
        {
            case Fault.DroppedConnection: first.SetFault(path, new ContentFault { DropAfterBytes = 100 }); break;
            case Fault.Status500: first.SetFault(path, new ContentFault { Status = 500 }); break;
            case Fault.Status404: first.SetFault(path, new ContentFault { Status = 404 }); break;
            case Fault.IgnoredRange: first.SetFault(path, new ContentFault { IgnoreRange = true }); break;
            // The size answer claims 10 bytes more than the archive has.
            case Fault.WrongLength: first.SetFault(path, new ContentFault { HeadContentLength = original.Length + 10 }); break;
            case Fault.HeadFailure: first.SetFault(path, new ContentFault { HeadStatus = 503 }); break;
            case Fault.DamagedArchive:
                // Garbage of the same length gets past a size comparison and fails at unpacking.
                // The fixed seed repeats the same bytes in each run.
                var garbage = new byte[original.Length];
                new Random(7).NextBytes(garbage);
                File.WriteAllBytes(served, garbage);
                break;
            case Fault.OtherPassword:
                File.WriteAllBytes(served, PackedWithAnotherPassword(rig));
                break;
        }

        rig.Start();
        rig.RunUntil(() => rig.DialogShows(dialog), dialog);
        Assert.False(rig.GameRunning);
        // An unchanged record shows that the failed pass committed nothing.
        Assert.Equal(rig.AdoptedRecord, File.ReadAllText(rig.InstalledRecordPath));
        if (partialKept is { } kept)
        {
            // Download failures offer cancel as well; the broken-file dialog below offers just the
            // one button.
            Assert.True(rig.CancelShown);
            Assert.Equal(kept, File.Exists(partial));
            // Single also asserts that the failure was reported exactly once; the address must be
            // the first host's.
            var fail = rig.Events.Single(e => e.Name == "hotpatch_download_fail");
            Assert.Equal(rig.Release2.AllAssetDatas.Single(a => a.AssetName == Archive).DownloadUrl, fail["url"]);
            Assert.Contains(rig.Log, l => l.StartsWith("[GameEntry]: currentasset " + Archive + "down fail: ", StringComparison.Ordinal));
            if (!kept)
            {
                Assert.Equal(ZipDownloadMachine.SizeErrorText, fail["fail_reason"]);
            }
        }
        else
        {
            Assert.False(rig.CancelShown);
            Assert.Contains(Archive + " unzip finished : False", rig.Log);
            // The archive utility's own error line, written on the pool worker, reaches the engine log too.
            Assert.Contains(rig.Log, l => l.StartsWith("[ZipUtility.UnzipFile]: ", StringComparison.Ordinal));
            Assert.Contains(rig.Log, l => l.StartsWith("[GameEntry]: 文件greeting.txt", StringComparison.Ordinal));
            // The good archive goes back before the press, because this retry asks the first host
            // again.
            File.WriteAllBytes(served, original);
        }

        // Taken before the press, so that Skip(before) leaves just the requests of the second
        // pass.
        var before = first.Requests.Count;
        rig.PressConfirm();
        rig.RunUntil(() => rig.GameRunning, "the game to start");

        Assert.Equal("2", rig.RunningRelease);
        Assert.Empty(rig.MismatchesWithRelease2());
        if (partialKept is null)
        {
            // Another pass from the first host.
            Assert.Contains(first.Requests.Skip(before), r => r.Method == "GET" && r.Path == path);
        }
        else
        {
            // Single covers the whole run: the second host gets one GET for this archive, and none
            // for it before the press.
            var range = rig.Server.SecondContentHost!.Requests.Single(r => r.Method == "GET" && r.Path == path).Range;
            if (partialKept == true)
            {
                // The second host is asked only for what is not saved yet (the dropped transfer saved more).
                Assert.Matches("^bytes=[0-9]+-$", range);
                // The slice drops "bytes=" (6 characters) and the closing "-", so "bytes=100-"
                // gives 100, the length of the seeded prefix. A dropped transfer may have added
                // bytes, hence the wider range up to one byte short of the archive.
                Assert.InRange(long.Parse(range![6..^1], CultureInfo.InvariantCulture), 100, fault == Fault.DroppedConnection ? original.Length - 1 : 100);
            }
            else
            {
                // With the partial file deleted, the download starts over without a Range header.
                Assert.Null(range);
            }
        }
    }

    /// <summary>
    /// Stalling both hosts after 10 bytes holds the launch between emptying the target folder and
    /// unpacking into it, which is the window for placing the obstacle.
    /// </summary>
    [Fact]
    public void Write_error_while_unpacking_names_the_folder_and_RETRY_runs_a_pass_that_clears_the_folder_whole()
    {
        using var rig = LaunchRig.Create();
        rig.FaultBoth(Archive, new ContentFault { StallAfterBytes = 10 });
        rig.Start();
        rig.RunUntil(() => rig.ArchiveGets().Any(g => g.Path == rig.ArchivePath(Archive)), "the archive's request");

        // After the attempt emptied the folder: a folder where a file goes makes its write fail, as a full disk would.
        var blocked = Path.Combine(rig.PersistentPath, "TextAB", "greeting.txt");
        Directory.CreateDirectory(Path.Combine(blocked, "inner"));
        // An empty fault replaces the stall for later requests; the transfer already held is let
        // go by ReleaseStallsUntil.
        rig.FaultBoth(Archive, new ContentFault());
        rig.ReleaseStallsUntil(() => rig.DialogShows(GameEntry.StorageUnusableKey), "the unusable-folder dialog");
        Assert.Contains(Archive + " unzip finished : False", rig.Log);
        Assert.Contains("[GameEntry]: 文件greeting.txt缺失！", rig.Log);
        Assert.Contains(rig.Log, l => l.StartsWith("[GameEntry]: the persistent data folder cannot be written: ", StringComparison.Ordinal));

        rig.PressConfirm();
        rig.RunUntil(() => rig.GameRunning, "the game to start");
        // File.Exists is false for a folder, so this proves that the obstacle was removed and the
        // real file written in its place.
        Assert.True(File.Exists(blocked));
        Assert.Empty(rig.MismatchesWithRelease2());
    }

    /// <summary>
    /// The content is that of release 2, so the password is the one thing wrong with the archive.
    /// </summary>
    internal static byte[] PackedWithAnotherPassword(LaunchRig rig) => TestArchives.Pack(Path.Combine(rig.ContentFolder(2), "TextAB"), "zz999999");
}
