/*
 * Checks that a content host which stalls, trickles or misstates lengths leads to a definite
 * outcome: a dialog with a precise reason, or a complete install where the missing length does no
 * harm. The main theory sets a fault on the first host, waits for the failure, compares the
 * partial file with the served archive and then follows the retry to the second host. The other
 * tests remove the length from size answers, first through the rig's own hosts and then through a
 * real nginx with a body filter. They start the launcher with the Quick limits, so silence or a
 * crawl is noticed after about a second.
 */
using System.Globalization;
using Bramble.Net;
using Framework.Inner;
using GameShell.PatchServer.ContentHosts;

namespace GameShell.Launcher.Tests.Sequence;

/// <summary>
/// Content hosts that go silent, crawl, lie about lengths or give none: each ends in the download-failure dialog
/// (never a frozen bar), and "RETRY" completes the update from the second host, resuming from the kept bytes.
/// </summary>
[Collection(LaunchGroup.Name)]
public sealed class HostLimitTests
{
    /// <summary>
    /// The fields of an asset record that hold its first and second address; the nginx test
    /// rewrites both.
    /// </summary>
    private static readonly string[] HostUrlKeys = ["DownloadUrl", "DownloadUrl_Backup"];

    private const string Archive = "TextAB.zip";

    // Short limits so the tests run quickly; the rules are the same at the defaults.
    private static readonly TransferLimits Quick = new()
    {
        IdleTimeout = TimeSpan.FromSeconds(1),
        LowSpeedBytesPerSecond = 100,
        LowSpeedTime = TimeSpan.FromSeconds(1),
    };

    /// <summary>
    /// The first two values concern speed, the others the lengths a host announces or leaves out.
    /// </summary>
    public enum Fault
    {
        StallAfterBytes,
        Trickle,
        SizeAnswerFarPastTheRecord,
        DataAnswerFarPastTheRecord,
        MoreBytesThanAnnounced,
        NoLengthAnywhere,
    }

    /// <summary>
    /// Reasons are prefixes, because what follows varies with port, size or speed. In the last
    /// column null means no Range header at all, which differs from "bytes=0-", a header that asks
    /// from the first byte. A stall after 100 bytes keeps 100, so the retry asks for "bytes=100-".
    /// </summary>
    public static TheoryData<Fault, string, string?> Faults => new()
    {
        // fault on the first host, start of the failure reason, the second host's range (null: none; "kept": the kept bytes)
        { Fault.StallAfterBytes, "Transfer stalled: no data for 1 s after 100 of ", "bytes=100-" },
        { Fault.Trickle, "Transfer too slow: ", "kept" },
        { Fault.SizeAnswerFarPastTheRecord, "The host of ", null },
        { Fault.DataAnswerFarPastTheRecord, "The answer announces 1500000000 bytes, more than the ", "bytes=0-" },
        { Fault.MoreBytesThanAnnounced, ZipDownloadMachine.SizeErrorText, null },
        { Fault.NoLengthAnywhere, "The host 127.0.0.1:", "bytes=0-" },
    };

    /// <summary>
    /// The fault stays on the first host throughout, so finishing after one press shows that the
    /// retry went to the second.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_host_ends_in_the_download_failure_dialog_and_retry_completes_from_the_second_host(Fault fault, string reason, string? secondRange)
    {
        using var rig = LaunchRig.Create();
        var first = rig.Server.FirstContentHost!;
        var path = rig.ArchivePath(Archive);
        var partial = Path.Combine(rig.PersistentPath, "Temp", Archive + ".temp");
        // The trickle sends something each 300 ms, inside the 1 s idle limit, so it must be caught
        // by the low-speed rule of 100 bytes per second. The last arm serves NoLengthAnywhere and
        // removes the length from both the size answer and the data answer.
        first.SetFault(path, fault switch
        {
            Fault.StallAfterBytes => new ContentFault { StallAfterBytes = 100 },
            Fault.Trickle => new ContentFault { TrickleInterval = TimeSpan.FromMilliseconds(300) },
            Fault.SizeAnswerFarPastTheRecord => new ContentFault { HeadContentLength = 1_500_000_000 },
            Fault.DataAnswerFarPastTheRecord => new ContentFault { GetContentLength = 1_500_000_000 },
            Fault.MoreBytesThanAnnounced => new ContentFault { ExtraBodyBytes = 100 },
            _ => new ContentFault { HeadWithoutContentLength = true, GetWithoutContentLength = true },
        });

        rig.Start(transfers: Quick);
        rig.RunUntil(() => rig.DialogShows("DOWNLOADZIPFAILEDHINT"), "the download-failure dialog");

        Assert.True(rig.CancelShown);
        Assert.False(rig.GameRunning);
        Assert.Equal(rig.AdoptedRecord, File.ReadAllText(rig.InstalledRecordPath));
        var fail = rig.Events.Single(e => e.Name == "hotpatch_download_fail");
        Assert.StartsWith(reason, fail["fail_reason"], StringComparison.Ordinal);
        Assert.Contains(rig.Log, l => l.StartsWith("[GameEntry]: currentasset " + Archive + "down fail: " + reason, StringComparison.Ordinal));
        // A missing partial file counts as zero bytes, and the prefix comparison below then holds
        // trivially.
        var kept = File.Exists(partial) ? File.ReadAllBytes(partial) : [];
        var served = File.ReadAllBytes(rig.ServedArchiveFile(Archive));
        // Kept bytes must be an exact prefix of the archive, since a resumed transfer appends to
        // them.
        Assert.Equal(served[..kept.Length], kept);

        rig.PressConfirm();
        rig.RunUntil(() => rig.GameRunning, "the game to start");

        Assert.Equal("2", rig.RunningRelease);
        Assert.Empty(rig.MismatchesWithRelease2());
        Assert.Empty(rig.FilesOutsidePersistent());
        var range = rig.Server.SecondContentHost!.Requests.Single(r => r.Method == "GET" && r.Path == path).Range;
        if (secondRange == "kept")
        {
            // How much a trickle saves depends on timing, so the range is computed from the file
            // found on disk. It must hold at least one byte and not be complete, or the case would
            // not test resuming.
            Assert.InRange(kept.Length, 1, served.Length - 1);
            Assert.Equal("bytes=" + kept.Length.ToString(CultureInfo.InvariantCulture) + "-", range);
        }
        else
        {
            Assert.Equal(secondRange, range);
        }
    }

    /// <summary>
    /// The data answers still carry a length here, so the install must complete without help from
    /// the size answer.
    /// </summary>
    [Fact]
    public void Size_answers_without_a_length_on_both_hosts_still_give_a_complete_install()
    {
        using var rig = LaunchRig.Create();
        foreach (var asset in rig.Release2.AllAssetDatas)
        {
            rig.FaultBoth(asset.AssetName, new ContentFault { HeadWithoutContentLength = true });
        }

        rig.Start(transfers: Quick);
        // Collected inside the wait condition, because a dialog that opened and closed again would
        // escape a check made after the wait.
        var dialogSeen = false;
        rig.RunUntil(
            () =>
            {
                dialogSeen |= rig.Hint.ActiveSelf;
                return rig.GameRunning;
            },
            "the game to start");

        Assert.False(dialogSeen);
        Assert.Equal("2", rig.RunningRelease);
        Assert.Empty(rig.MismatchesWithRelease2());
        Assert.Contains(rig.Log, l => l.StartsWith("[DownloadMachine]: no readable Content-Length in the size answer of ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The nginx sub_filter module drops Content-Length because a replacement could change the
    /// body's size; the search text does not occur in the archives, so their bytes stay intact. The
    /// first block sends HEAD requests to an internal filtered location and leaves GET answers with
    /// their length. The second filters both, so no answer gives a length and the download must be
    /// refused.
    /// </summary>
    public static TheoryData<string, string, bool> NginxFilters => new()
    {
        // What the filter changes, the server block, whether the install completes.
        {
            "HEAD answers only",
            """
            location / { if ($request_method = HEAD) { rewrite ^ /filtered$uri last; } }
            location /filtered/ { internal; alias ROOT/; sub_filter_types *; sub_filter 'never-in-an-archive-6b1f' 'x'; }
            """,
            true
        },
        {
            "every answer",
            "location / { sub_filter_types *; sub_filter 'never-in-an-archive-6b1f' 'x'; }",
            false
        },
    };

    /// <summary>
    /// Serves the rig's content folder through nginx, confirms that the filter has the intended
    /// effect, points the record at that server and then launches.
    /// </summary>
    [Theory]
    [MemberData(nameof(NginxFilters))]
    public void A_real_nginx_with_a_body_filter_as_the_content_host(string what, string serverBlock, bool completes)
    {
        using var rig = LaunchRig.Create();
        var root = rig.Server.Store.ContentRoot;
        using var nginx = NginxHost.Start(root, serverBlock.Replace("ROOT", root, StringComparison.Ordinal));
        var head = System.Net.Http.HttpMethod.Head;
        // Asks for the size directly first; if nginx still gave a length, the launch below would
        // prove nothing about its absence.
        using (var client = new System.Net.Http.HttpClient())
        using (var answer = client.Send(new System.Net.Http.HttpRequestMessage(head, nginx.BaseUrl + rig.ArchivePath(Archive).TrimStart('/'))))
        {
            // The point of the case: the filtered size answer carries no length.
            Assert.True(answer.IsSuccessStatusCode, what);
            Assert.Null(answer.Content.Headers.ContentLength);
        }

        // The record is changed before Start. The path of each address is kept and its host
        // replaced, and since both addresses lead to the same nginx, the second offers no way
        // round the filter.
        rig.ServeTarget(record =>
        {
            foreach (var asset in record["AllAssetDatas"]!.AsArray())
            {
                foreach (var key in HostUrlKeys)
                {
                    asset![key] = nginx.BaseUrl + new Uri(asset[key]!.GetValue<string>()).AbsolutePath.TrimStart('/');
                }
            }
        });

        rig.Start(transfers: Quick);
        if (completes)
        {
            rig.RunUntil(() => rig.GameRunning, "the game to start");
            Assert.Equal("2", rig.RunningRelease);
            Assert.Empty(rig.MismatchesWithRelease2());
        }
        else
        {
            rig.RunUntil(() => rig.DialogShows("DOWNLOADZIPFAILEDHINT"), "the download-failure dialog");
            var fail = rig.Events.First(e => e.Name == "hotpatch_download_fail");
            // The reason must name the host with its port, taken from BaseUrl because it is not
            // fixed in the test.
            Assert.StartsWith("The host 127.0.0.1:" + new Uri(nginx.BaseUrl).Port.ToString(CultureInfo.InvariantCulture) + " gives no length for ", fail["fail_reason"], StringComparison.Ordinal);
            Assert.False(rig.GameRunning);
            // The refused download leaves the installed record as it was.
            Assert.Equal(rig.AdoptedRecord, File.ReadAllText(rig.InstalledRecordPath));
        }
    }
}
