/*
 * Publishes releases into a real bucket on a local S3 endpoint and checks that the bucket behaves
 * like a server folder and survives races and kills. Each test packs its releases with a
 * ContentFixture, then publishes through the command line, through BucketPublisher directly, or in
 * a child process that can be killed. The tests share no bucket: xUnit creates a new instance per
 * test, and InitializeAsync and DisposeAsync make and remove that instance's bucket. The release
 * index is the point of commitment, so most checks read it back after the archives were uploaded.
 */
using System.Diagnostics;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using GameShell.PatchServer;
using GameShell.PatchServer.Bucket;
using GameShell.PatchServer.Releases;
using GameShell.Publish.Cli;
using GameShell.Publish.Packing;
using GameShell.Publish.Publishing;
using Xunit.Abstractions;

namespace GameShell.Publish.Tests.Bucket;

public sealed class BucketPublisherTests : IAsyncLifetime
{
    private readonly ITestOutputHelper _output;
    /// <summary>
    /// A client of the test's own, used to prepare and inspect the bucket without going through the
    /// code under test.
    /// </summary>
    private readonly AmazonS3Client _admin = S3LocalBuckets.Admin();
    /// <summary>
    /// Twelve hex digits of a GUID keep the name unique, and the whole stays in lower case and
    /// within the 63 characters S3 allows.
    /// </summary>
    private readonly string _bucket = "gs-publish-" + Guid.NewGuid().ToString("N")[..12];

    public BucketPublisherTests(ITestOutputHelper output)
    {
        _output = output;
    }

    private S3Settings Settings => new()
    {
        ServiceUrl = S3Local.Endpoint,
        Bucket = _bucket,
        AccessKey = S3Local.AccessKey,
        SecretKey = S3Local.SecretKey,
    };

    /// <summary>
    /// xUnit calls this before the test. Without a local endpoint nothing is created, and
    /// DisposeAsync skips its cleanup by the same check.
    /// </summary>
    public async Task InitializeAsync()
    {
        if (S3Local.IsRunning)
        {
            await _admin.PutBucketAsync(new PutBucketRequest { BucketName = _bucket });
        }
    }

    public async Task DisposeAsync()
    {
        if (S3Local.IsRunning)
        {
            // S3 refuses to delete a bucket that still holds objects, so it is emptied first. The
            // listing's collection may be null when there is nothing in it.
            var listing = await _admin.ListObjectsV2Async(new ListObjectsV2Request { BucketName = _bucket });
            foreach (var item in listing.S3Objects ?? [])
            {
                await _admin.DeleteObjectAsync(_bucket, item.Key);
            }
            await _admin.DeleteBucketAsync(_bucket);
        }
        _admin.Dispose();
    }

    /// <summary>
    /// Runs the command line inside the test process. The keys come from a dictionary and not from
    /// the real environment, and a name that is not in it reads as null. Normal and error output go
    /// to the same writer, so the returned text also holds refusals.
    /// </summary>
    private static (int Code, string Output) Cli(params string[] args)
    {
        var output = new StringWriter();
        var console = PlainConsole.Create(output, 400);
        var environment = new Dictionary<string, string>
        {
            [S3Settings.AccessKeyVariable] = S3Local.AccessKey,
            [S3Settings.SecretKeyVariable] = S3Local.SecretKey,
        };
        int code = new PublishCli(console, name => environment.GetValueOrDefault(name), new StringReader(""), new FrameworkArchiveWriter()).Run(args, output, output);
        return (code, output.ToString());
    }

    /// <summary>
    /// Reads the bucket's index and writes it out again with the shared writer, so that comparing
    /// it with the folder's index compares contents and not the stored formatting.
    /// </summary>
    private async Task<string> BucketIndexTextAsync()
    {
        using var store = new BucketReleaseStore(BucketPublisher.LocationOf(Settings));
        return ReleaseIndexJson.Write((await store.ReadIndexAsync()).Index);
    }

    [S3LocalFact]
    public async Task Publish_stage_promote_and_rollback_change_a_bucket_exactly_as_a_folder()
    {
        using var content = new ContentFixture();
        // Release 1 is packed first and its record handed to the second pack, which needs it to
        // tell which archives have changed.
        var first = content.Pack("1");
        content.Write("TextAB/EN.txt", "second"u8.ToArray());
        content.Pack("2", first.Record);
        string folder = content.NewFolder("server");
        string[] bucket = ["--bucket", _bucket, "--endpoint", S3Local.Endpoint];
        // One history, replayed on both kinds of store. The first rollback comes while release 2
        // is only staged at 30 percent, the next after it was promoted, and the last when nothing
        // earlier is left. The publish to the second channel in between must leave the first
        // channel's history alone.
        string[][] steps =
        [
            ["publish", "--release-dir", content.NewFolder("1"), "--channel", "korrin_wraith"],
            ["publish", "--release-dir", content.NewFolder("2"), "--channel", "korrin_wraith", "--percent", "30"],
            ["rollback", "--channel", "korrin_wraith"],
            ["publish", "--release-dir", content.NewFolder("2"), "--channel", "korrin_wraith", "--percent", "30"],
            ["promote", "--channel", "korrin_wraith"],
            ["publish", "--release-dir", content.NewFolder("1"), "--channel", "korrin_wraithjp"],
            ["rollback", "--channel", "korrin_wraith"],
            ["rollback", "--channel", "korrin_wraith"],
        ];
        foreach (string[] step in steps)
        {
            var inFolder = Cli([.. step, "--server", folder]);
            var inBucket = Cli([.. step, .. bucket]);

            // The codes are compared with each other and not with zero, because the last step is
            // meant to fail in both places.
            Assert.Equal(inFolder.Code, inBucket.Code);
            // Only the last line of the output, the outcome of the command, has to agree.
            Assert.Equal(inFolder.Output.Trim().Split('\n')[^1], inBucket.Output.Trim().Split('\n')[^1]);
            // Compared after every step, so a difference is reported at the command that caused it
            // and cannot be hidden by a later one.
            Assert.Equal(ReleaseIndexJson.Write(new ReleaseStore(folder).ReadIndex()), await BucketIndexTextAsync());
        }
        // The last rollback had nothing to go back to: refused in both, named the same way.
        Assert.Contains("no previous release", Cli([.. steps[^1], .. bucket]).Output, StringComparison.Ordinal);
        // Records are stored byte for byte as in the folder; the archives by their digests.
        foreach (string release in new[] { "1", "2" })
        {
            using var record = await _admin.GetObjectAsync(_bucket, BucketReleaseStore.RecordKey(release));
            Assert.Equal(File.ReadAllText(new ReleaseStore(folder).RecordPath(release)), await new StreamReader(record.ResponseStream).ReadToEndAsync());
        }
        foreach (var archive in first.Archives)
        {
            // The archives come from the first release, so the version in the key is 1. For an
            // object uploaded in one piece the ETag is the MD5 of its bytes in quotes, which lets
            // the content be checked without downloading it.
            var metadata = await _admin.GetObjectMetadataAsync(_bucket, $"App/{Path.GetFileNameWithoutExtension(archive.Entry.AssetName)}/1/{archive.Entry.AssetName}");
            Assert.Equal(ContentScanner.Md5Of(archive.ArchivePath!), metadata.ETag.Trim('"'));
        }
        // A folder and a bucket given together are refused, as the command could not tell which
        // one is meant.
        var either = Cli(["rollback", "--channel", "korrin_wraith", "--server", folder, .. bucket]);
        Assert.Equal(1, either.Code);
        Assert.Contains("either --server", either.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The race is forced, not left to timing: a hook that runs between the late publisher's read
    /// of the index and its write lets the winner publish completely in that gap.
    /// </summary>
    [S3LocalFact]
    public async Task A_publisher_that_lost_the_race_for_the_index_fails_clearly_and_the_winners_release_stays()
    {
        using var content = new ContentFixture();
        var first = content.Pack("1");
        content.Write("TextAB/EN.txt", "two"u8.ToArray());
        var second = content.Pack("2", first.Record);
        // Packed after 2, so its text archive has a version of its own (the same version twice would be refused as another archive).
        content.Write("TextAB/EN.txt", "three"u8.ToArray());
        content.Pack("3", second.Record);
        using (var setup = new BucketPublisher(Settings))
        {
            await setup.PublishAsync(content.NewFolder("1"), "korrin_wraith");
        }

        // Each publisher has its own store, so neither knows of the other except through the
        // bucket.
        using var late = new BucketPublisher(Settings);
        using var winner = new BucketPublisher(Settings);
        // The late publisher has read the index; the winner publishes before it writes.
        late.Store.BeforeIndexWrite = () => winner.PublishAsync(content.NewFolder("3"), "korrin_wraith");

        // The late write is based on an index that no longer exists, so it must fail and not
        // overwrite the winner's entry.
        var lost = await Assert.ThrowsAsync<ReleaseIndexConflictException>(() => late.PublishAsync(content.NewFolder("2"), "korrin_wraith"));

        Assert.Contains("was changed by someone else while this command ran", lost.Message, StringComparison.Ordinal);
        Assert.Contains(_bucket, lost.Message, StringComparison.Ordinal);
        // Release 2 is missing although its upload came before the failed index write: a release
        // counts only once the index names it.
        Assert.Equal(["1", "3"], (await late.Store.ReadIndexAsync()).Index.Channels["korrin_wraith"].History);

        // Run again, it lands after the winner's: both releases are in the history, none was lost.
        late.Store.BeforeIndexWrite = null;
        await late.PublishAsync(content.NewFolder("2"), "korrin_wraith");
        // The history follows the order in which releases landed, not their numbers.
        Assert.Equal(["1", "3", "2"], (await late.Store.ReadIndexAsync()).Index.Channels["korrin_wraith"].History);
    }

    /// <summary>
    /// Here the interleaving is left to chance, so the test does not say who wins. It only demands
    /// that what each publisher reports agrees with the final history.
    /// </summary>
    [S3LocalFact]
    public async Task Publishers_racing_at_once_either_land_or_fail_with_the_conflict_and_no_landed_release_is_lost()
    {
        using var content = new ContentFixture();
        var first = content.Pack("1");
        using (var setup = new BucketPublisher(Settings))
        {
            await setup.PublishAsync(content.NewFolder("1"), "korrin_wraith");
        }
        // Range takes a start and a count, so these are the releases 2 to 7.
        var releases = Enumerable.Range(2, 6).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        var previous = first.Record;
        // Packing is done one after another before the race starts, because each pack needs the
        // record of the one before. The new text gives every release a text archive of its own.
        foreach (string release in releases)
        {
            content.Write("TextAB/EN.txt", System.Text.Encoding.UTF8.GetBytes("text of " + release));
            previous = content.Pack(release, previous).Record;
        }

        // Only the conflict counts as a lost race. Any other exception passes through WhenAll and
        // fails the test.
        var outcomes = await Task.WhenAll(releases.Select(async release =>
        {
            using var publisher = new BucketPublisher(Settings);
            try
            {
                await publisher.PublishAsync(content.NewFolder(release), "korrin_wraith");
                return (release, Landed: true);
            }
            catch (ReleaseIndexConflictException)
            {
                return (release, Landed: false);
            }
        }));

        using var store = new BucketReleaseStore(BucketPublisher.LocationOf(Settings));
        var history = (await store.ReadIndexAsync()).Index.Channels["korrin_wraith"].History;
        _output.WriteLine($"landed {string.Join(",", outcomes.Where(o => o.Landed).Select(o => o.release))}; history {string.Join(",", history)}");
        Assert.Contains(outcomes, o => o.Landed);
        // Both sides are sorted, since the landing order is unknown. If 2 and 5 report success,
        // the history must be exactly 1, 2 and 5: a landed release that is missing and a failed
        // one that is present both break the equality.
        Assert.Equal(["1", .. outcomes.Where(o => o.Landed).Select(o => o.release).Order()], history.Order());
    }

    /// <summary>
    /// Starts the publisher as a separate process, since code running inside the test could not be
    /// killed halfway. The keys travel in the environment, not on the command line, and the caller
    /// owns the returned process.
    /// </summary>
    private static Process StartPacker(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "GameShell.Publish.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment[S3Settings.AccessKeyVariable] = S3Local.AccessKey;
        start.Environment[S3Settings.SecretKeyVariable] = S3Local.SecretKey;
        start.Environment["NO_COLOR"] = "1";
        return Process.Start(start)!;
    }

    /// <summary>
    /// Each round resets the bucket to release 1, starts publishing release 2 and kills it at some
    /// point. A service reading the same bucket must then serve one of the two releases, and
    /// release 2 only if its archives are complete.
    /// </summary>
    [S3LocalFact]
    public async Task A_publisher_killed_at_seeded_points_leaves_the_old_release_or_the_new_one_served()
    {
        using var content = new ContentFixture();
        var first = content.Pack("1");
        using (var setup = new BucketPublisher(Settings))
        {
            await setup.PublishAsync(content.NewFolder("1"), "korrin_wraith");
        }
        // Three changed archives, one of them large, so the kill points fall between uploads.
        content.Write("AssetBundle/initial.bramble3d", ContentFixture.RandomBytes(24_000_000, 11));
        content.Write("HotUpdateDlls/HotUpdate.dll", ContentFixture.RandomBytes(30_000, 12));
        content.Write("TextAB/EN.txt", "release two"u8.ToArray());
        var second = content.Pack("2", first.Record);

        // The service gets the bucket as its source and still needs a root folder of its own.
        await using var service = await PatchServerHost.StartAsync(new PatchServerOptions
        {
            Root = content.NewFolder("service"),
            Bucket = BucketPublisher.LocationOf(Settings),
        });
        using var oldIndex = await _admin.GetObjectAsync(_bucket, BucketReleaseStore.IndexKey);
        // Kept as text before any round runs, because every reset puts exactly this index back.
        string oldIndexText = await new StreamReader(oldIndex.ResponseStream).ReadToEndAsync();

        // Round 0 runs to the end and times a whole run; the others are killed at seeded points of that time.
        var random = new Random(20261225);
        // Set by round 0 and needed by the later ones, so that round has to come first.
        TimeSpan whole = TimeSpan.Zero;
        var seen = new List<string>();
        for (int round = 0; round < 10; round++)
        {
            await ResetToReleaseOneAsync();
            // The later rounds fall between 0.3 and 1 of the measured time. A random value of 0.5
            // gives 0.65, so a run measured at 2000 ms is killed at 1300 ms. The seed repeats the
            // fractions, but the times follow the machine.
            double fraction = round == 0 ? 1 : 0.3 + 0.7 * random.NextDouble();
            var clock = Stopwatch.StartNew();
            using var process = StartPacker("publish", "--release-dir", content.NewFolder("2"), "--channel", "korrin_wraith", "--bucket", _bucket, "--endpoint", S3Local.Endpoint);
            // Reading starts at once, because a child process blocks when a redirected pipe fills
            // up and nobody empties it.
            var drain = Task.WhenAll(process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
            if (round == 0)
            {
                await process.WaitForExitAsync();
                whole = clock.Elapsed;
                Assert.Equal(0, process.ExitCode);
            }
            else
            {
                var due = whole * fraction;
                // Also ends when the process finishes early, which is a valid outcome: release 2
                // is then served.
                while (!process.HasExited && clock.Elapsed < due)
                {
                    await Task.Delay(1);
                }
                process.Kill(entireProcessTree: true);
                // Waits until the process is really gone, so that it can upload nothing more while
                // the bucket is examined.
                await process.WaitForExitAsync();
            }
            await drain;
            int present = await NewObjectsAsync();

            // Refreshes by hand, so that the answer reflects the bucket as the kill left it and
            // not an index the service read earlier.
            await service.BucketSource!.RefreshAsync();
            var answer = service.Service.Answer(System.Text.Encoding.UTF8.GetBytes("{\"gameId\":\"korrin_wraith\",\"puid\":\"p-" + round + "\"}"));
            Assert.Equal(0, answer.state.code);
            string served = answer.data!.gameVersion;
            Assert.True(served is "1.0.1" or "1.0.2", $"round {round}: served {served}");
            if (served == "1.0.2")
            {
                // The new release is served only when every archive it names is there whole.
                foreach (var archive in second.Archives.Where(a => !a.Kept))
                {
                    var metadata = await _admin.GetObjectMetadataAsync(_bucket, $"App/{Path.GetFileNameWithoutExtension(archive.Entry.AssetName)}/{archive.Entry.AssetVer}/{archive.Entry.AssetName}");
                    Assert.Equal(ContentScanner.Md5Of(archive.ArchivePath!), metadata.ETag.Trim('"'));
                }
            }
            seen.Add($"{fraction:0.00} of {whole.TotalMilliseconds:0} ms, {present} of 4 new objects: {served}");
        }
        _output.WriteLine(string.Join("; ", seen));

        // A complete run after the kills publishes the release.
        using (var last = new BucketPublisher(Settings))
        {
            // No reset comes before this run, so it has to cope with whatever the last kill left
            // in the bucket.
            await last.PublishAsync(content.NewFolder("2"), "korrin_wraith");
        }
        await service.BucketSource!.RefreshAsync();
        Assert.Equal("1.0.2", service.Service.Answer("{\"gameId\":\"korrin_wraith\",\"puid\":\"p\"}"u8).data!.gameVersion);

        // Removes what release 2 uploaded, recognised by its version in the key, and puts the
        // saved index back. No publisher runs at this point, so the order of the two steps is not
        // observed.
        async Task ResetToReleaseOneAsync()
        {
            var listing = await _admin.ListObjectsV2Async(new ListObjectsV2Request { BucketName = _bucket });
            foreach (var item in (listing.S3Objects ?? []).Where(o => o.Key.Contains("/2/", StringComparison.Ordinal)))
            {
                await _admin.DeleteObjectAsync(_bucket, item.Key);
            }
            await _admin.PutObjectAsync(new PutObjectRequest { BucketName = _bucket, Key = BucketReleaseStore.IndexKey, ContentBody = oldIndexText, UseChunkEncoding = false });
        }

        // Counts the objects of release 2 by the same mark as the reset. The number is only
        // printed, since a kill may leave any part of them.
        async Task<int> NewObjectsAsync()
        {
            var listing = await _admin.ListObjectsV2Async(new ListObjectsV2Request { BucketName = _bucket });
            return (listing.S3Objects ?? []).Count(o => o.Key.Contains("/2/", StringComparison.Ordinal));
        }
    }
}
