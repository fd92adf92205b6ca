/*
 * Checks how a launcher that holds public keys treats the signed statement served with a release:
 * it accepts and stores it, or refuses the release before anything is downloaded. A test first
 * puts a statement in the server's store, either with Sign, which raises the channel's version, or
 * with Make and Serve, which write a hand-built text. It then starts the rig, installs the keys
 * with Keys, and pumps it with RunUntil or AssertRefused. The keys go in after Start and before
 * the pumping, so the launcher has them when it judges the answer. The last accepted statement
 * stays in the persistent folder between starts, and later versions are compared with it.
 */
using System.Text;
using System.Text.Json.Nodes;
using GameShell.Launcher.Tests.Sequence;
using GameShell.PatchServer.Releases;
using GameShell.Publish.Cli;
using GameShell.Publish.Packing;
using GameShell.Publish.Signing;

namespace GameShell.Launcher.Tests.Signing;

/// <summary>Devices holding the studio's public keys against the real hot-patch service and content hosts.</summary>
[Collection(LaunchGroup.Name)]
public sealed class SignedReleaseTests
{
    /// <summary>
    /// Start of the log line for a refusal; the reason follows on the same line, and AssertRefused
    /// requires both together.
    /// </summary>
    private const string RefusedLine = "[ReleaseStatement]: target record refused: ";

    /// <summary>
    /// Lifetime of the statements built by Make: one made 40 days ago ran out 10 days ago.
    /// </summary>
    private static readonly TimeSpan Month = TimeSpan.FromDays(30);

    [Fact]
    public void A_valid_statement_is_accepted_end_to_end_and_stored_with_the_installed_record()
    {
        using var key = new StudioKey();
        using var rig = LaunchRig.Create();
        var statement = Sign(rig, key);
        rig.Start();
        Keys(rig, key);

        rig.RunUntil(() => rig.GameRunning, "the game to start");

        Assert.Equal("2", rig.RunningRelease);
        Assert.Equal("2", rig.LoadedCodeRelease);
        Assert.Contains("[ReleaseStatement]: accepted version 1 of release 2 for channel korrin_wraith (key " + key.Public.Id + ")", rig.Log);
        // The file must equal the served text exactly, so the launcher has to store what it
        // received and not a rewritten form.
        Assert.Equal(statement, File.ReadAllText(StoredPath(rig)));
        Assert.Equal(3, rig.ArchiveGets().Count);
    }

    /// <summary>
    /// Maps a case name to the step that prepares the server before the launch and to the reason
    /// the log must give. Cases that edit the record sign first, because Sign covers the record
    /// text as it is at that moment. The truncated signature keeps 40 base64 characters, which
    /// decode to 40 / 4 * 3 = 30 bytes. The changed body keeps its former signature and stays valid
    /// JSON, so verification is what has to fail. The missing statement needs no step, since the
    /// rig serves none by itself.
    /// </summary>
    private static readonly Dictionary<string, (Action<LaunchRig, StudioKey> Attack, string Reason)> AttackTable = new()
    {
        ["record digest changed after signing"] = ((rig, key) => { Sign(rig, key); EditServedRecord(rig, r => r["AllTextABFileMD5Codes"]![0]!["md5Code"] = new string('0', 32)); }, "the record is not the one the statement signed"),
        ["record URL changed after signing"] = ((rig, key) => { Sign(rig, key); EditServedRecord(rig, r => r["AllAssetDatas"]![0]!["DownloadUrl"] = "http://127.0.0.1:9/App/evil/AssetBundle.zip"); }, "the record is not the one the statement signed"),
        ["statement for another channel"] = ((rig, key) => Serve(rig, Make(rig, key, LaunchRig.OverseaChannel)), "is for channel korrin_wraithjp, not this device's channel korrin_wraith"),
        ["expired statement"] = ((rig, key) => Serve(rig, Make(rig, key, made: DateTimeOffset.UtcNow - TimeSpan.FromDays(40))), "the statement expired at"),
        ["unknown key"] = ((rig, _) => { using var other = new StudioKey(); Serve(rig, Make(rig, other)); }, "which is not one of the studio's listed keys"),
        ["missing statement"] = ((_, _) => { }, "the answer carries no release statement"),
        ["statement that is not JSON"] = ((rig, _) => Serve(rig, "{\"signed\": \"{\\\"type\\\"\", oops"), "the statement is not valid JSON"),
        ["signed body that is not JSON"] = ((rig, key) => Serve(rig, Rewrite(Make(rig, key), s => s["signed"] = "{not json")), "the statement is not valid JSON"),
        ["truncated signature"] = ((rig, key) => Serve(rig, Rewrite(Make(rig, key), s => s["signature"] = s["signature"]!.GetValue<string>()[..40])), "the signature is 30 bytes, not 64 (truncated"),
        ["signature that is not base64"] = ((rig, key) => Serve(rig, Rewrite(Make(rig, key), s => s["signature"] = "!!!!")), "the signature is not base64"),
        ["signed body changed after signing"] = ((rig, key) => Serve(rig, Rewrite(Make(rig, key), s => s["signed"] = s["signed"]!.GetValue<string>().Replace("\"version\":1", "\"version\":9", StringComparison.Ordinal))), "does not verify with key"),
    };

    /// <summary>
    /// Only the names become theory data: xUnit can serialise strings and list each as its own
    /// case, which it cannot do with delegates. The test looks the step up again by name.
    /// </summary>
    public static TheoryData<string> Attacks => new(AttackTable.Keys);

    [Theory]
    [MemberData(nameof(Attacks))]
    public void Each_attack_is_refused_with_the_query_failure_dialog_before_anything_is_downloaded(string what)
    {
        var (attack, reason) = AttackTable[what];
        using var key = new StudioKey();
        using var rig = LaunchRig.Create();
        // Runs before Start, so the altered answer is already in place when the launcher first
        // asks.
        attack(rig, key);
        rig.Start();
        Keys(rig, key);

        AssertRefused(rig, reason, what);
        Assert.False(File.Exists(StoredPath(rig)), what);
        // The installed record must still be the one adopted at the first launch, so a refusal
        // leaves no half-made switch behind.
        Assert.Equal(rig.AdoptedRecord, File.ReadAllText(rig.InstalledRecordPath));

        // The dialog's "CONFIRM" plays the installed release: a refusal is never a dead end.
        rig.PressConfirm();
        rig.RunUntil(() => rig.GameRunning, "the installed game to start (" + what + ")");
        Assert.Equal("1", rig.RunningRelease);
    }

    [Fact]
    public void A_replayed_older_statement_is_refused_after_a_newer_one_was_accepted()
    {
        using var key = new StudioKey();
        using var rig = LaunchRig.Create();
        var older = Sign(rig, key);
        // Signs the same release again, which gives version 2 and replaces the stored statement;
        // version 1 survives only in `older`.
        var newer = Sign(rig, key);
        rig.Start();
        Keys(rig, key);
        rig.RunUntil(() => rig.GameRunning, "the game to start");
        Assert.Equal(newer, File.ReadAllText(StoredPath(rig)));

        // The older statement is still correctly signed, unexpired and made for this record, so
        // the version kept on the device is the only ground for refusing it.
        Serve(rig, older);
        rig.ClearRequests();
        rig.Start();
        Keys(rig, key);

        AssertRefused(rig, "the statement's version 1 is below version 2 accepted before", "replay");
        // The refused statement must not replace the stored one, or the device would afterwards
        // accept version 1 again.
        Assert.Equal(newer, File.ReadAllText(StoredPath(rig)));
    }

    [Fact]
    public void A_key_rotation_works_with_both_keys_listed_then_only_the_new_one_and_the_retired_key_is_refused()
    {
        using var oldKey = new StudioKey();
        using var newKey = new StudioKey();
        using var rig = LaunchRig.Create();
        Sign(rig, oldKey);
        rig.Start();
        // Devices must list the new key before the studio signs with it, so this launch holds both
        // while the old key is still signing.
        Keys(rig, oldKey, newKey);
        rig.RunUntil(() => rig.GameRunning, "the game to start under the old key");
        Assert.Contains(rig.Log, l => l.EndsWith("(key " + oldKey.Public.Id + ")", StringComparison.Ordinal));

        // Versions are counted per channel and not per key, so the new key's first statement is
        // version 2.
        Sign(rig, newKey);
        rig.Start();
        Keys(rig, newKey);
        rig.RunUntil(() => rig.GameRunning, "the game to start under the new key");
        Assert.Contains("[ReleaseStatement]: accepted version 2 of release 2 for channel korrin_wraith (key " + newKey.Public.Id + ")", rig.Log);

        // The retired key signs a higher version (as a thief of it would): devices listing only the new key refuse it.
        Sign(rig, oldKey);
        // The launches above downloaded archives, and AssertRefused requires that the hosts saw no
        // request at all.
        rig.ClearRequests();
        rig.Start();
        Keys(rig, newKey);
        // This statement has version 3, above the accepted 2, so the version check would let it
        // through and the key list has to refuse it.
        AssertRefused(rig, "signed by key " + oldKey.Public.Id + ", which is not one of the studio's listed keys", "retired key");
    }

    [Fact]
    public void A_device_clock_far_ahead_sees_every_statement_expired_and_plays_the_installed_release()
    {
        using var key = new StudioKey();
        using var rig = LaunchRig.Create();
        Sign(rig, key);
        rig.Start();
        // Set directly instead of through Keys, because the keyring also needs the shifted clock.
        // The shift has to exceed the lifetime that Sign gives a statement.
        rig.Host.Engine.SetService(new ReleaseKeyring { Keys = [key.Public], Clock = new ShiftedClock(TimeSpan.FromDays(800)) });

        AssertRefused(rig, "the statement expired at", "clock ahead");
        // The match ends after the first two digits of the year, so it does not depend on the day
        // the test runs.
        Assert.Contains(rig.Log, l => l.Contains("(device clock 20", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_keys_the_statement_member_is_ignored_as_today()
    {
        using var rig = LaunchRig.Create();
        // With keys set, this text would be refused as invalid JSON. No keyring is installed here,
        // so it must be neither judged, logged nor stored.
        Serve(rig, "not a statement at all");
        rig.Start();

        rig.RunUntil(() => rig.GameRunning, "the game to start");
        Assert.Equal("2", rig.RunningRelease);
        Assert.False(File.Exists(StoredPath(rig)));
        Assert.DoesNotContain(rig.Log, l => l.StartsWith("[ReleaseStatement]", StringComparison.Ordinal));
    }

    [Fact]
    public void A_rollback_made_with_the_packer_is_accepted_as_a_higher_statement_and_the_old_answer_replayed_is_refused()
    {
        using var key = new StudioKey();
        using var rig = LaunchRig.Create();
        var server = rig.Server.Store.Root;
        // Two steps up from the record file: "x/release1/record.json" gives "x", the folder that
        // holds both packed releases.
        var releases = Path.GetDirectoryName(Path.GetDirectoryName(rig.Release1RecordPath))!;
        var env = new Dictionary<string, string> { [SigningKey.KeyVariable] = key.Pem };
        var cli = new StringBuilder();
        // The two publish calls sign versions 1 and 2 on the channel, so the rollback signs
        // version 3 although the release number goes down from 2 to 1.
        cli.Append(Cli(env, "publish", "--release-dir", Path.Combine(releases, "release1"), "--server", server, "--channel", LaunchRig.Channel));
        cli.Append(Cli(env, "publish", "--release-dir", Path.Combine(releases, "release2"), "--server", server, "--channel", LaunchRig.Channel));

        rig.Start();
        Keys(rig, key);
        rig.RunUntil(() => rig.GameRunning, "release 2 to start");
        Assert.Equal("2", rig.RunningRelease);
        // Read before the rollback, so that the true statement for release 2 can be served again
        // later.
        var oldAnswer = new ReleaseStatementFiles(server).Read(LaunchRig.Channel, "2")!;
        // Each launch's lines are collected here, because the search for the private key at the
        // end covers all three launches.
        var logs = new List<string>(rig.Log);

        cli.Append(Cli(env, "rollback", "--server", server, "--channel", LaunchRig.Channel));
        Assert.Contains("statement: channel korrin_wraith, release 1, version 3", cli.ToString(), StringComparison.Ordinal);
        rig.ClearRequests();
        rig.Start();
        Keys(rig, key);
        rig.RunUntil(() => rig.GameRunning, "release 1 to start after the rollback");
        Assert.Equal("1", rig.RunningRelease);
        Assert.Equal("1", rig.LoadedCodeRelease);
        Assert.Contains("[ReleaseStatement]: accepted version 3 of release 1 for channel korrin_wraith (key " + key.Public.Id + ")", rig.Log);
        // The rollback really fetches archives again; it does not merely rename the installed
        // release.
        Assert.NotEmpty(rig.ArchiveGets());
        logs.AddRange(rig.Log);

        // Whoever holds the service or bucket serves the old answer again: release 2 with its version 2.
        new ReleaseStatementFiles(server).Write(LaunchRig.Channel, "2", oldAnswer);
        // Promote makes release 2 current without signing anything, so the channel answers with
        // version 2 while the device remembers version 3.
        rig.Server.Store.Promote(LaunchRig.Channel, "2");
        rig.ClearRequests();
        rig.Start();
        Keys(rig, key);
        AssertRefused(rig, "the statement's version 2 is below version 3 accepted before", "old answer replayed");
        logs.AddRange(rig.Log);

        // The private key came from the environment: it is in no output, log, answer or file.
        var answer = Query(rig);
        // Shows that the answer does carry a statement, so finding no secret in it means
        // something.
        Assert.Contains("\"statement\"", answer, StringComparison.Ordinal);
        var root = Path.GetDirectoryName(rig.PersistentPath)!;
        // Latin-1 turns every byte into one character, so binary files can be searched for the
        // key's text without decoding errors hiding a match.
        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories).Select(f => (f, Encoding.Latin1.GetString(File.ReadAllBytes(f)))).ToList();
        Assert.NotEmpty(files);
        foreach (var secret in key.Secrets())
        {
            Assert.DoesNotContain(secret, cli.ToString(), StringComparison.Ordinal);
            Assert.DoesNotContain(logs, l => l.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(secret, answer, StringComparison.Ordinal);
            Assert.DoesNotContain(files, f => f.Item2.Contains(secret, StringComparison.Ordinal));
        }
    }

    // Signs release 2 for the channel one version above the stored ones, as the packer does; returns the stored text.
    private static string Sign(LaunchRig rig, StudioKey key)
    {
        // Covers the record text as stored now; an edit made afterwards no longer matches the
        // statement.
        new ChannelStatements(rig.Server.Store.Root, TimeProvider.System).Sign(key.Signing, LaunchRig.Channel, "2", RecordText(rig));
        return new ReleaseStatementFiles(rig.Server.Store.Root).Read(LaunchRig.Channel, "2")!;
    }

    /// <summary>
    /// Only returns the text; Serve has to store it. The version is fixed at 1, which the case that
    /// turns version 1 into 9 relies on to find its text.
    /// </summary>
    private static string Make(LaunchRig rig, StudioKey key, string channel = LaunchRig.Channel, DateTimeOffset? made = null) =>
        ChannelStatements.Make(key.Signing, channel, "2", RecordText(rig), 1, made ?? DateTimeOffset.UtcNow, Month);

    /// <summary>
    /// Takes any text, valid or not, and replaces what the channel held for release 2.
    /// </summary>
    private static void Serve(LaunchRig rig, string statement) => new ReleaseStatementFiles(rig.Server.Store.Root).Write(LaunchRig.Channel, "2", statement);

    /// <summary>
    /// Edits the outer object without signing again. Its "signed" member is a string that itself
    /// holds JSON, so a change to the body is a text replacement inside that string. The input must
    /// be a JSON object.
    /// </summary>
    private static string Rewrite(string statement, Action<JsonObject> edit)
    {
        var node = JsonNode.Parse(statement)!.AsObject();
        edit(node);
        return node.ToJsonString();
    }

    private static string RecordText(LaunchRig rig) => File.ReadAllText(rig.Server.Store.RecordPath("2"));

    // Whoever holds the bucket edits the published record in place.
    private static void EditServedRecord(LaunchRig rig, Action<JsonObject> edit)
    {
        var record = JsonNode.Parse(RecordText(rig))!.AsObject();
        edit(record);
        // The statement is left as it was, so it still covers the former text of the record.
        File.WriteAllText(rig.Server.Store.RecordPath("2"), record.ToJsonString());
    }

    /// <summary>
    /// Passes on only the public halves, and the list given is the complete set this launch trusts:
    /// a key left out counts as retired.
    /// </summary>
    private static void Keys(LaunchRig rig, params StudioKey[] keys) =>
        rig.Host.Engine.SetService(new ReleaseKeyring { Keys = keys.Select(k => k.Public).ToList() });

    private static string StoredPath(LaunchRig rig) => Path.Combine(rig.PersistentPath, AcceptedStatementFile.FileName);

    /// <summary>
    /// Call it after Start and the keys, since it pumps the rig itself. If an earlier launch
    /// downloaded anything, ClearRequests must come first. `what` only labels the wait when it
    /// times out.
    /// </summary>
    private static void AssertRefused(LaunchRig rig, string reason, string what)
    {
        rig.RunUntil(() => rig.DialogShows("HOTUPDATECONFIGDOWNLOADFAILHINT"), "the query failure dialog (" + what + ")");
        Assert.Contains(rig.Log, l => l.StartsWith(RefusedLine, StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        // Looks at all requests and not just archives: a refused record must cause no traffic to
        // either content host.
        Assert.Empty(rig.Server.FirstContentHost!.Requests);
        Assert.Empty(rig.Server.SecondContentHost!.Requests);
        Assert.DoesNotContain(rig.Events, e => e.Name == "hotpatch_json_success");
        Assert.DoesNotContain(rig.Log, l => l == "[GameEntry]: AllAssetDownloadOver, 本地热更新数据表更新完成！");
    }

    /// <summary>
    /// Runs the publishing tool inside the test process. Variables come from the dictionary, so the
    /// signing key never enters the real environment, and a name that is absent reads as null. Both
    /// writers are the same, so the returned text holds everything the tool printed; a nonzero exit
    /// code fails the test with that text.
    /// </summary>
    private static string Cli(Dictionary<string, string> environment, params string[] args)
    {
        var output = new StringWriter();
        var console = PlainConsole.Create(output);
        var code = new PublishCli(console, name => environment.GetValueOrDefault(name), new StringReader(string.Empty), new FrameworkArchiveWriter()).Run(args, output, output);
        Assert.True(code == 0, string.Join(' ', args) + ": " + output);
        return output.ToString();
    }

    /// <summary>
    /// Asks the service directly, as a device would, and returns the raw body, so the search for
    /// the key sees the whole answer and not just the parts a launcher reads.
    /// </summary>
    private static string Query(LaunchRig rig)
    {
        using var http = new HttpClient();
        using var body = new StringContent("""{"timestamp":1,"os":"android","gameId":"korrin_wraith","puid":"p","pnVersion":1,"gameVresion":1,"distributor":"d","pn":"x"}""", Encoding.UTF8, "application/json");
        using var answer = http.PostAsync(new Uri(rig.Server.ServiceUrl, "getBunble"), body).GetAwaiter().GetResult();
        return answer.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }
}
