/*
 * Checks the query service and the release store behind it, mostly from the outside. Nearly every
 * test starts its own server, changes releases through server.Store while it runs, and then
 * queries over HTTP, so a change has to show in the next answer. The version string ties an answer
 * to a release: Publish with "7" is answered as 1.0.7, while AddRelease takes the record text and
 * serves it to nobody until Stage gives it a share. Rollback undoes first the stage, then the
 * release.
 */
using System.Text.Json;
using GameShell.PatchServer.Protocol;
using GameShell.PatchServer.Releases;

namespace GameShell.PatchServer.Tests;

public sealed class HotPatchServiceTests
{
    [Fact]
    public async Task Query_in_the_clients_key_order_is_read_whole_and_answered_with_the_channels_record()
    {
        await using var server = await ServerFolder.StartAsync();
        server.Publish("korrin_wraith", "7");
        HotPatchReq? seen = null;
        server.Host.Service.QueryRead += r => seen = r;

        string body = ServerFolder.QueryBody("korrin_wraith", "player-42");
        var (status, text) = await server.PostRawAsync(body);

        Assert.Equal(200, status);
        Assert.NotNull(seen);
        // Written back in declaration order, the parsed query is the client's text again: every key was read, in order.
        Assert.Equal(body, JsonSerializer.Serialize(seen));
        // Checked on the raw text because deserializing would accept the keys in any order.
        Assert.StartsWith("{\"state\":{\"code\":0,", text, StringComparison.Ordinal);
        var answer = JsonSerializer.Deserialize<HotPatchApiResult>(text)!;
        Assert.Equal(ServerFolder.RecordText("1.0.7"), answer.data!.content);
        Assert.Equal("1.0.7", answer.data.gameVersion);
    }

    /// <summary>
    /// Each row pairs a body with a fragment its message must contain. 4294967296 is 2^32, one more
    /// than 32 bits can hold. The last body is 70,009 bytes, while the 5,000 brackets are still
    /// read and refused as JSON, so the size limit lies between the two.
    /// </summary>
    public static TheoryData<string, string> MalformedBodies => new()
    {
        { "", "not JSON" },
        { "hello", "not JSON" },
        { "[1,2]", "not a JSON object" },
        { "{\"gameId\":\"korrin_wraith\"} trailing", "text after" },
        { "{\"gameId\":5}", "\"gameId\"" },
        { "{\"timestamp\":\"now\",\"gameId\":\"korrin_wraith\"}", "\"timestamp\"" },
        { "{\"gameId\":\"korrin_wraith\",\"pnVersion\":1.5}", "\"pnVersion\"" },
        { "{\"gameId\":\"korrin_wraith\",\"gameVresion\":4294967296}", "\"gameVresion\"" },
        { new string('[', 5000), "not JSON" },
        { "{\"pn\":\"" + new string('x', 70_000) + "\"}", "larger than" },
    };

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public async Task Malformed_body_gets_a_nonzero_state_naming_the_problem_and_the_service_keeps_answering(string body, string problem)
    {
        await using var server = await ServerFolder.StartAsync();
        server.Publish("korrin_wraith", "1");

        var answer = await server.QueryAsync(body);

        Assert.Equal(ServiceCodes.MalformedRequest, answer.state.code);
        Assert.Contains(problem, answer.state.msg, StringComparison.Ordinal);
        Assert.Null(answer.data);
        // The same server must still answer a good query, which is why a release was published
        // first.
        Assert.Equal(0, (await server.QueryAsync("korrin_wraith", "p")).state.code);
    }

    [Fact]
    public async Task Unknown_channel_and_missing_keys_get_a_nonzero_state()
    {
        await using var server = await ServerFolder.StartAsync();
        server.Publish("korrin_wraith", "1");

        // The code starts with a published one, so a lookup that matched by prefix would fail
        // here.
        var unknown = await server.QueryAsync("korrin_wraithjp", "p");
        Assert.Equal(ServiceCodes.UnknownChannel, unknown.state.code);
        Assert.Contains("korrin_wraithjp", unknown.state.msg, StringComparison.Ordinal);

        // A body without "gameId" reads as the empty channel code, which no channel has.
        var empty = await server.QueryAsync("{}");
        Assert.Equal(ServiceCodes.UnknownChannel, empty.state.code);
    }

    [Fact]
    public async Task Damaged_server_folder_is_answered_with_a_state_not_a_crash()
    {
        await using var server = await ServerFolder.StartAsync();
        server.Publish("korrin_wraith", "1");

        // The order matters: the index has to stay readable while the record is first cut short
        // and then deleted, because the release is looked up through it.
        File.WriteAllText(server.Store.RecordPath("1"), "{\"GameVer\":");
        Assert.Equal(ServiceCodes.ReleaseUnavailable, (await server.QueryAsync("korrin_wraith", "p")).state.code);

        File.Delete(server.Store.RecordPath("1"));
        Assert.Equal(ServiceCodes.ReleaseUnavailable, (await server.QueryAsync("korrin_wraith", "p")).state.code);

        File.WriteAllText(server.Store.IndexPath, "{ not an index");
        var answer = await server.QueryAsync("korrin_wraith", "p");
        Assert.Equal(ServiceCodes.ReleaseUnavailable, answer.state.code);
        // The three kinds of damage share one code, so the message is what tells an unreadable
        // index from a bad record.
        Assert.Contains("index", answer.state.msg, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Staged_rollout_sends_a_stable_share_of_players_to_the_new_release()
    {
        await using var server = await ServerFolder.StartAsync();
        server.Publish("korrin_wraith", "1");
        server.Store.AddRelease("2", ServerFolder.RecordText("1.0.2"));
        server.Store.Stage("korrin_wraith", "2", 20);

        var puids = Enumerable.Range(0, 2000).Select(i => $"player-{i:D4}").ToArray();
        var index = server.Store.ReadIndex();
        var onNew = puids.Where(p => ReleaseStore.Resolve(index, "korrin_wraith", p) == "2").ToHashSet();
        // A 20 percent share of 2,000 is 400 players; 340 to 460 are accepted. The same ids fall
        // into the same buckets on every run, so the result does not vary.
        Assert.InRange(onNew.Count, 2000 * 17 / 100, 2000 * 23 / 100);

        // Over HTTP, each player gets the release its bucket says, on every query.
        foreach (string puid in puids.Take(40))
        {
            string expected = onNew.Contains(puid) ? "1.0.2" : "1.0.1";
            Assert.Equal(expected, (await server.QueryAsync("korrin_wraith", puid)).data!.gameVersion);
            Assert.Equal(expected, (await server.QueryAsync("korrin_wraith", puid)).data!.gameVersion);
        }

        // Widening the share keeps every player already on the new release there.
        server.Store.Stage("korrin_wraith", "2", 50);
        var widened = server.Store.ReadIndex();
        // The bucket is computed from release and player only, so raising the share from 20 to 50
        // should add players without moving earlier ones.
        Assert.All(onNew, p => Assert.Equal("2", ReleaseStore.Resolve(widened, "korrin_wraith", p)));
    }

    /// <summary>
    /// A different derivation would move players between releases in mid-rollout, so these rows
    /// hold the bucket numbers fixed.
    /// </summary>
    [Theory]
    [InlineData("2", "player-0001", 30)]
    [InlineData("2", "player-0002", 80)]
    [InlineData("r3", "abc", 2)]
    public void Rollout_bucket_is_the_same_in_every_process(string release, string puid, int bucket)
    {
        // Values from SHA-256 computed outside .NET: a per-process string hash would not match them.
        Assert.Equal(bucket, RolloutBucket.Of(release, puid));
    }

    [Fact]
    public async Task Rollback_ends_a_staged_rollout_then_returns_to_the_previous_release()
    {
        await using var server = await ServerFolder.StartAsync();
        server.Publish("korrin_wraith", "1");
        server.Publish("korrin_wraith", "2");
        server.Store.AddRelease("3", ServerFolder.RecordText("1.0.3"));
        // At 99 percent nearly everyone is on release 3, so a rollback that left the stage in
        // place would show in the ten queries below.
        server.Store.Stage("korrin_wraith", "3", 99);
        var puids = Enumerable.Range(0, 50).Select(i => "p" + i).ToArray();

        // The returned id is the release now served: the first call only drops the stage and stays
        // on 2, the second goes back to 1.
        Assert.Equal("2", server.Store.Rollback("korrin_wraith"));
        foreach (string puid in puids.Take(10))
        {
            Assert.Equal("1.0.2", (await server.QueryAsync("korrin_wraith", puid)).data!.gameVersion);
        }

        Assert.Equal("1", server.Store.Rollback("korrin_wraith"));
        Assert.Equal("1.0.1", (await server.QueryAsync("korrin_wraith", "p1")).data!.gameVersion);

        // With nothing earlier left the call throws, and the query after it shows that the current
        // release was kept.
        var none = Assert.Throws<InvalidOperationException>(() => server.Store.Rollback("korrin_wraith"));
        Assert.Contains("no previous release", none.Message, StringComparison.Ordinal);
        Assert.Equal("1.0.1", (await server.QueryAsync("korrin_wraith", "p1")).data!.gameVersion);
    }

    [Fact]
    public async Task Promoting_a_staged_release_gives_it_to_everyone_and_rollback_returns_to_the_one_before()
    {
        await using var server = await ServerFolder.StartAsync();
        server.Publish("korrin_wraith", "1");
        server.Store.AddRelease("2", ServerFolder.RecordText("1.0.2"));
        server.Store.Stage("korrin_wraith", "2", 10);

        Assert.Equal("2", server.Store.PromoteStaged("korrin_wraith"));
        foreach (string puid in new[] { "a", "b", "c", "d" })
        {
            Assert.Equal("1.0.2", (await server.QueryAsync("korrin_wraith", puid)).data!.gameVersion);
        }
        Assert.Throws<InvalidOperationException>(() => server.Store.PromoteStaged("korrin_wraith"));

        // Promotion also has to remember release 1 as the previous one, or this call would have
        // nowhere to go.
        Assert.Equal("1", server.Store.Rollback("korrin_wraith"));
        Assert.Equal("1.0.1", (await server.QueryAsync("korrin_wraith", "a")).data!.gameVersion);
    }

    [Fact]
    public async Task A_published_release_is_never_replaced_under_players()
    {
        await using var server = await ServerFolder.StartAsync();
        server.Publish("korrin_wraith", "1");

        // Adding the same id with the same text is accepted; different text is refused. "../1" is
        // rejected as an id, with another exception type, since the id is used to find the
        // record's path.
        server.Store.AddRelease("1", ServerFolder.RecordText("1.0.1"));
        Assert.Throws<InvalidOperationException>(() => server.Store.AddRelease("1", ServerFolder.RecordText("other")));
        Assert.Throws<ArgumentException>(() => server.Store.AddRelease("../1", ServerFolder.RecordText("x")));
        Assert.Equal(ServerFolder.RecordText("1.0.1"), File.ReadAllText(server.Store.RecordPath("1")));
    }
}
