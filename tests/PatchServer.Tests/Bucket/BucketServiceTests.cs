/*
 * Checks how service instances follow a release index in an S3 bucket: they pick up changes, keep
 * answering from the last good snapshot when the index is bad or the bucket is out of reach, and
 * report their state in the log and health answer. Each test builds its own BucketRig, so nothing
 * is shared between them. Changes reach a service with a delay, so the tests poll for the expected
 * answer or log line before they assert the rest. LoopbackRelay stands between service and server
 * where the connection has to fail.
 */
using System.Diagnostics;
using GameShell.PatchServer.Bucket;
using GameShell.PatchServer.Protocol;

namespace GameShell.PatchServer.Tests.Bucket;

public sealed class BucketServiceTests
{
    /// <summary>
    /// Upper limit for an instance to show a publish or a rollback.
    /// </summary>
    private static readonly TimeSpan SeenWithin = TimeSpan.FromSeconds(2);

    [S3LocalFact]
    public async Task Two_instances_over_one_bucket_answer_byte_identically_and_both_see_a_publish_and_a_rollback_within_two_seconds()
    {
        await using var rig = await BucketRig.StartAsync();
        await rig.PublishAsync("korrin_wraith", "1");
        var first = await rig.StartServiceAsync();
        var second = await rig.StartServiceAsync();

        // Equal bytes for the same player show that the answer holds nothing that differs by
        // instance. The last id is not ASCII, so the request body is also tried with multi-byte
        // UTF-8.
        foreach (string puid in new[] { "p-1", "p-2", "玩家-3" })
        {
            var a = await rig.PostAsync(first, "korrin_wraith", puid);
            var b = await rig.PostAsync(second, "korrin_wraith", puid);
            Assert.Equal(200, a.Status);
            Assert.Equal(a.Body, b.Body);
        }
        Assert.Equal("1.0.1", (await rig.QueryAsync(first, "korrin_wraith")).data!.gameVersion);
        // This name only begins with the published channel's name, so it must be unknown: channels
        // match in full, not by prefix.
        Assert.Equal(ServiceCodes.UnknownChannel, (await rig.QueryAsync(second, "korrin_wraithjp")).state.code);

        await rig.PublishAsync("korrin_wraith", "2");
        // Started after the publish has returned, so upload time does not count. The message is
        // built after polling ends and therefore shows the real wait.
        var published = Stopwatch.StartNew();
        Assert.True(await Poll.WithinAsync(SeenWithin, async () =>
            (await rig.QueryAsync(first, "korrin_wraith")).data?.gameVersion == "1.0.2"
            && (await rig.QueryAsync(second, "korrin_wraith")).data?.gameVersion == "1.0.2"),
            $"both instances answer release 2 within {SeenWithin.TotalSeconds} s of the publish (waited {published.ElapsedMilliseconds} ms)");
        // A player id not used before is compared once both instances have switched, so release 2
        // is also checked byte for byte.
        Assert.Equal((await rig.PostAsync(first, "korrin_wraith", "p-9")).Body, (await rig.PostAsync(second, "korrin_wraith", "p-9")).Body);

        // No release is named: the channel goes back from 2 to the one promoted before it, 1.
        await rig.Store.RollbackAsync("korrin_wraith");
        var rolledBack = Stopwatch.StartNew();
        Assert.True(await Poll.WithinAsync(SeenWithin, async () =>
            (await rig.QueryAsync(first, "korrin_wraith")).data?.gameVersion == "1.0.1"
            && (await rig.QueryAsync(second, "korrin_wraith")).data?.gameVersion == "1.0.1"),
            $"both instances answer release 1 within {SeenWithin.TotalSeconds} s of the rollback (waited {rolledBack.ElapsedMilliseconds} ms)");
        var (status, health) = await rig.HealthAsync(first);
        Assert.Equal(200, status);
        Assert.Equal("ok", health.GetProperty("status").GetString());
    }

    /// <summary>
    /// Each row has a label for the failure message, the index text, and the phrase expected in
    /// both the log and the health problem. The first two rows are not valid JSON; the third
    /// parses, but no record for release 7 was ever stored.
    /// </summary>
    public static TheoryData<string, string, string> BadIndexes => new()
    {
        // A foreign tool's damage, a write cut short, and an index naming a release whose record is not there.
        { "damaged", "{ this is not an index", "release index damaged" },
        { "half-written", "{\n  \"channels\": {\n    \"korrin_wraith\": {\n      \"history\": [\n        \"1\",", "release index damaged" },
        { "record missing", "{\"channels\":{\"korrin_wraith\":{\"history\":[\"1\",\"7\"]}}}", "record releases/7/HotUpdateConfig.json is missing" },
    };

    [S3LocalTheory]
    [MemberData(nameof(BadIndexes))]
    public async Task A_bad_index_keeps_the_last_good_snapshot_answering_and_the_log_and_health_name_the_cause(string kind, string index, string cause)
    {
        await using var rig = await BucketRig.StartAsync();
        await rig.PublishAsync("korrin_wraith", "1");
        var service = await rig.StartServiceAsync();
        // Taken while the index is still good, as the reference for the snapshot that must
        // survive.
        var before = await rig.PostAsync(service, "korrin_wraith", "p-1");

        await rig.PutRawAsync(BucketReleaseStore.IndexKey, index);

        // The log line proves that the service has read the bad index. Without this wait the next
        // answer could come from before the read and prove nothing.
        Assert.True(await Poll.WithinAsync(TimeSpan.FromSeconds(10), () => Task.FromResult(rig.Log.Any(l => l.Contains(cause, StringComparison.Ordinal)))),
            $"{kind}: the log names '{cause}'; log: {string.Join(" | ", rig.Log)}");
        var after = await rig.PostAsync(service, "korrin_wraith", "p-1");
        Assert.Equal(200, after.Status);
        Assert.Equal(before.Body, after.Body);
        var (status, health) = await rig.HealthAsync(service);
        // Stale still counts as 200, because the service can answer; 503 is for one that has no
        // snapshot at all.
        Assert.Equal(200, status);
        Assert.Equal("stale", health.GetProperty("status").GetString());
        Assert.Contains(cause, health.GetProperty("problem").GetString(), StringComparison.Ordinal);

        // A good index again (the packer refuses to change an index it cannot read) is adopted and the health is ok again.
        await rig.Store.AddReleaseAsync("2", BucketRig.RecordText("1.0.2"));
        // The record of release 2 is stored first, since an index that names a missing record is
        // refused, as in the third row above.
        await rig.PutRawAsync(BucketReleaseStore.IndexKey, "{\"channels\":{\"korrin_wraith\":{\"history\":[\"1\",\"2\"]}}}");
        Assert.True(await Poll.WithinAsync(TimeSpan.FromSeconds(5), async () =>
            (await rig.QueryAsync(service, "korrin_wraith")).data?.gameVersion == "1.0.2"));
        Assert.Equal("ok", (await rig.HealthAsync(service)).Body.GetProperty("status").GetString());
    }

    [S3LocalFact]
    public async Task An_unreachable_bucket_leaves_the_last_good_snapshot_answering_and_it_catches_up_when_back()
    {
        await using var rig = await BucketRig.StartAsync();
        await rig.PublishAsync("korrin_wraith", "1");
        // Only the service goes through the relay. The rig's own store talks to the server
        // directly and keeps working during the cut.
        await using var relay = new LoopbackRelay(S3Local.Port);
        var service = await rig.StartServiceAsync(relay.Endpoint);
        var before = await rig.PostAsync(service, "korrin_wraith", "p-1");

        await relay.CutAsync();
        Assert.True(await Poll.WithinAsync(TimeSpan.FromSeconds(15), () => Task.FromResult(rig.Log.Any(l => l.Contains("bucket unreachable", StringComparison.Ordinal)))),
            "the log says the bucket is unreachable; log: " + string.Join(" | ", rig.Log));
        var during = await rig.PostAsync(service, "korrin_wraith", "p-1");
        Assert.Equal(200, during.Status);
        // The same bytes as before the cut, so the outage does not show in the answer to a player.
        Assert.Equal(before.Body, during.Body);
        var (status, health) = await rig.HealthAsync(service);
        Assert.Equal(200, status);
        Assert.Equal("stale", health.GetProperty("status").GetString());
        Assert.Contains("bucket unreachable", health.GetProperty("problem").GetString(), StringComparison.Ordinal);

        // Published during the cut, so seeing release 2 later proves a new read of the bucket and
        // not just the old snapshot.
        await rig.PublishAsync("korrin_wraith", "2");
        // The relay listens on its old port again, so the service's configured endpoint stays
        // valid.
        relay.Restore();
        Assert.True(await Poll.WithinAsync(TimeSpan.FromSeconds(15), async () =>
            (await rig.QueryAsync(service, "korrin_wraith")).data?.gameVersion == "1.0.2"));
        // Checked without polling, so the service has to log this no later than it serves the new
        // release.
        Assert.Contains(rig.Log, l => l.Contains("readable again", StringComparison.Ordinal));
    }

    [S3LocalFact]
    public async Task A_service_that_never_read_an_index_answers_the_documented_code_and_its_health_is_unavailable()
    {
        await using var rig = await BucketRig.StartAsync();
        await using var relay = new LoopbackRelay(S3Local.Port);
        // Cut before the service starts, so it never gets a snapshot. Starting must succeed all
        // the same.
        await relay.CutAsync();
        var service = await rig.StartServiceAsync(relay.Endpoint);

        var answer = await rig.QueryAsync(service, "korrin_wraith");

        // QueryAsync has already required HTTP 200, so this failure shows in the body's code,
        // while the health answer below uses 503.
        Assert.Equal(ServiceCodes.ReleaseUnavailable, answer.state.code);
        Assert.Contains("bucket unreachable", answer.state.msg, StringComparison.Ordinal);
        Assert.Null(answer.data);
        var (status, health) = await rig.HealthAsync(service);
        Assert.Equal(503, status);
        Assert.Equal("empty", health.GetProperty("status").GetString());

        // An empty bucket is a store without channels, not an error.
        relay.Restore();
        // Nothing was published, so the code changes from ReleaseUnavailable to UnknownChannel
        // once the bucket can be read.
        Assert.True(await Poll.WithinAsync(TimeSpan.FromSeconds(15), async () =>
            (await rig.QueryAsync(service, "korrin_wraith")).state.code == ServiceCodes.UnknownChannel));
    }
}
