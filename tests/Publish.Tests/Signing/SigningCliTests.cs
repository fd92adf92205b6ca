/*
 * Runs the publishing command line through pack, publish, promote, rollback, resign and
 * public-key, and checks exit codes, output and the files on the server side. The constructor
 * makes a new P-256 key and puts it in _env as PEM; tests that need a run without the key build a
 * dictionary holding the password alone. Pack and Publish only build argument arrays, Run executes
 * them, and Stored reads back and verifies a release's statement. Commands in a test build on the
 * files of the earlier ones, so their order matters.
 */
using System.Security.Cryptography;
using GameShell.HotPatch.Statements;
using GameShell.PatchServer.Releases;
using GameShell.Publish.Cli;
using GameShell.Publish.Packing;
using GameShell.Publish.Signing;

namespace GameShell.Publish.Tests.Signing;

public sealed class SigningCliTests : IDisposable
{
    private const string Channel = "korrin_wraith";

    /// <summary>
    /// xUnit creates a new instance for each test, so the content folder and the key are never
    /// shared between tests.
    /// </summary>
    private readonly ContentFixture _content = new();
    private readonly string _pem;
    private readonly Dictionary<string, string> _env;

    public SigningCliTests()
    {
        // The key object can be disposed here because only its exported PEM text is used later.
        using var ecdsa = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        _pem = ecdsa.ExportPkcs8PrivateKeyPem();
        _env = new Dictionary<string, string> { [PublishCli.PasswordVariable] = ContentFixture.Password, [SigningKey.KeyVariable] = _pem };
    }

    /// <summary>
    /// Works as a property because NewFolder gives the same path for the same name. It does not
    /// create the folder either, which the pack test relies on when it checks that a failed pack
    /// left none.
    /// </summary>
    private string Server => _content.NewFolder("server");

    public void Dispose() => _content.Dispose();

    private static (int Code, string Output) Run(Dictionary<string, string> environment, params string[] args) =>
        PublishCliTests.Run(environment, string.Empty, args);

    /// <summary>
    /// The release text also forms the game version and inner code, so "2" gives 1.0.2 and 2; it
    /// therefore has to be a whole number. Extra options go at the end.
    /// </summary>
    private string[] Pack(string release, params string[] more) =>
    [
        "pack", "--content", _content.Content, "--out", _content.NewFolder(release), "--game-ver", "1.0." + release,
        "--inner-code", release, "--shop-ver", "3", "--base-url", "http://127.0.0.1:7001/App", "--base-url2", "http://127.0.0.1:7002/App", .. more,
    ];

    private string[] Publish(string release, params string[] more) =>
        ["publish", "--release-dir", _content.NewFolder(release), "--server", Server, "--channel", Channel, .. more];

    /// <summary>
    /// Returns the statement stored for a release after checking that it parses, that the public
    /// half of _pem verifies it, and that its digest matches the record now on the server. A caller
    /// that looks only at Version therefore tests these three as well.
    /// </summary>
    private ReleaseStatement Stored(string release)
    {
        var text = new ReleaseStatementFiles(Server).Read(Channel, release);
        Assert.True(ReleaseStatementJson.TryRead(text, out var statement, out var problem), problem);
        Assert.True(StatementKey.Parse(SigningKey.FromText(_pem, "test").PublicKey).Verifies(statement!));
        Assert.Equal(ReleaseStatementJson.RecordDigest(File.ReadAllText(new ReleaseStore(Server).RecordPath(release))), statement!.RecordSha256);
        return statement;
    }

    /// <summary>
    /// Changes one text file between the packs so that release 2 differs from release 1. The
    /// environment passed in must hold no signing key, since pack would then demand --channel,
    /// which these arguments lack.
    /// </summary>
    private void PackTwoReleases(Dictionary<string, string> env)
    {
        Assert.Equal(0, Run(env, Pack("1")).Code);
        _content.Write("TextAB/EN.txt", "Hello again\n"u8.ToArray());
        Assert.Equal(0, Run(env, Pack("2", "--previous", _content.NewFolder("1"))).Code);
    }

    /// <summary>
    /// The statement version counts signings in the channel, not releases: publishing 1 gives
    /// version 1, staging 2 gives 2, promoting it gives 3, rolling back to release 1 gives 4 and
    /// signing again gives 5. Going back to an older release must still raise the number.
    /// </summary>
    [Fact]
    public void Publish_stage_promote_rollback_and_resign_each_sign_a_higher_version_for_the_release_players_receive()
    {
        var noKey = new Dictionary<string, string> { [PublishCli.PasswordVariable] = ContentFixture.Password };
        PackTwoReleases(noKey);

        var (code, output) = Run(_env, Publish("1"));
        Assert.True(code == 0, output);
        Assert.Contains("statement: channel korrin_wraith, release 1, version 1", output, StringComparison.Ordinal);
        Assert.Equal(1, Stored("1").Version);

        Assert.Equal(0, Run(_env, Publish("2", "--percent", "10")).Code);
        Assert.Equal((2, "2"), (Stored("2").Version, Stored("2").Release));

        Assert.Equal(0, Run(_env, "promote", "--server", Server, "--channel", Channel).Code);
        Assert.Equal(3, Stored("2").Version);

        (code, output) = Run(_env, "rollback", "--server", Server, "--channel", Channel);
        Assert.True(code == 0, output);
        Assert.Equal("1", new ReleaseStore(Server).ReadIndex().Channels[Channel].Current);
        var rolledBack = Stored("1");
        Assert.Equal((4L, "1"), (rolledBack.Version, rolledBack.Release));

        Assert.Equal(0, Run(_env, "resign", "--server", Server, "--channel", Channel, "--statement-days", "7").Code);
        var fresh = Stored("1");
        Assert.Equal(5, fresh.Version);
        // Made and Expires count seconds, so seven days must lie exactly 604800 apart.
        Assert.Equal(7 * 86400, fresh.Expires - fresh.Made);

        // Element 0 of the split PEM is the BEGIN header, so element 1 is the first line of real
        // key text.
        Assert.DoesNotContain(_pem.Split('\n')[1], output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_signed_channel_is_never_changed_without_the_key()
    {
        var noKey = new Dictionary<string, string> { [PublishCli.PasswordVariable] = ContentFixture.Password };
        PackTwoReleases(noKey);
        Assert.Equal(0, Run(_env, Publish("1")).Code);
        Assert.Equal(0, Run(_env, Publish("2")).Code);
        // Taken as raw text so that any write to the index by a refused command shows up below.
        var index = File.ReadAllText(new ReleaseStore(Server).IndexPath);

        var rollback = Run(noKey, "rollback", "--server", Server, "--channel", Channel);
        // Offers release 1's folder under the name 1b, which the server does not hold yet.
        var publish = Run(noKey, Publish("1", "--release", "1b"));

        // Exit code 4 answers a missing or unusable key on a signed channel; the missing --channel
        // and the outdated statement in the pack test give 1.
        Assert.Equal((4, 4), (rollback.Code, publish.Code));
        Assert.Contains("channel 'korrin_wraith' carries signed statements", rollback.Output, StringComparison.Ordinal);
        Assert.Contains("channel 'korrin_wraith' carries signed statements", publish.Output, StringComparison.Ordinal);
        Assert.Equal(index, File.ReadAllText(new ReleaseStore(Server).IndexPath));
        Assert.Equal(2, Stored("2").Version);

        // A key that is present but unreadable must not be treated as absent: the command fails
        // with a message naming the variable instead of the signed-channel message.
        var badKey = new Dictionary<string, string>(noKey) { [SigningKey.KeyVariable] = "not a key" };
        var refused = Run(badKey, "rollback", "--server", Server, "--channel", Channel);
        Assert.Equal(4, refused.Code);
        Assert.Contains("environment variable GAMESHELL_SIGNING_KEY: not an ECDSA P-256 private key", refused.Output, StringComparison.Ordinal);
        Assert.Equal(index, File.ReadAllText(new ReleaseStore(Server).IndexPath));
    }

    [Fact]
    public void Pack_signs_beside_the_record_and_a_keyless_publish_carries_that_statement()
    {
        var noKey = new Dictionary<string, string> { [PublishCli.PasswordVariable] = ContentFixture.Password };
        // A statement names its channel, so a pack that finds a key but no --channel has to stop,
        // and it does so before creating the output folder.
        var (code, output) = Run(_env, Pack("1"));
        Assert.Equal(1, code);
        Assert.Contains("signing needs --channel", output, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_content.NewFolder("1")));

        (code, output) = Run(_env, Pack("1", "--channel", Channel));
        Assert.True(code == 0, output);
        var packed = File.ReadAllText(Path.Combine(_content.NewFolder("1"), PublishCli.StatementFileName));

        (code, output) = Run(noKey, Publish("1"));
        Assert.True(code == 0, output);
        // Without a key the publisher cannot sign, so the stored text must be the very text that
        // pack wrote.
        Assert.Equal(packed, new ReleaseStatementFiles(Server).Read(Channel, "1"));
        Assert.Equal(1, Stored("1").Version);

        // The next pack follows the previous release's statement; publishing an older pack-made statement again is refused.
        _content.Write("TextAB/EN.txt", "Hello again\n"u8.ToArray());
        Assert.Equal(0, Run(_env, Pack("2", "--channel", Channel, "--previous", _content.NewFolder("1"))).Code);
        Assert.Equal(0, Run(noKey, Publish("2")).Code);
        Assert.Equal(2, Stored("2").Version);
        (code, output) = Run(noKey, Publish("1"));
        Assert.Equal(1, code);
        Assert.Contains("has version 1, but channel 'korrin_wraith' already has version 2", output, StringComparison.Ordinal);
        // Version 1 is not above the channel's version 2, so the publish is refused and the
        // channel stays on release 2.
        Assert.Equal("2", new ReleaseStore(Server).ReadIndex().Channels[Channel].Current);
    }

    [Fact]
    public void Public_key_prints_what_devices_list()
    {
        var (code, output) = Run(_env, "public-key");
        Assert.True(code == 0, output);
        // Trimming and dropping empty entries makes the check independent of the platform's line
        // ending.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The first line must be accepted by StatementKey.Parse as printed, with no label around
        // it; the id on the second line is then derived from it.
        var key = StatementKey.Parse(lines[0]);
        Assert.Equal("key id " + key.Id, lines[1]);
        Assert.DoesNotContain(_pem.Split('\n')[1], output, StringComparison.Ordinal);
    }
}
