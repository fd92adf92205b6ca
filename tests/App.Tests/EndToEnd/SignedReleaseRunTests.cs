/*
 * Runs the app twice against the shared patch server with a newly made public key in its
 * environment, first while the release has no statement and then after the test has signed it. The
 * first run must refuse the release and play code release 1; the second must install release 2 and
 * keep its statement in the persistent folder. The order matters, because both runs use the same
 * persistent folder.
 */
using System.Security.Cryptography;
using GameShell.App.Tests.Support;
using GameShell.PatchServer.Releases;
using GameShell.Publish.Signing;

namespace GameShell.App.Tests.EndToEnd;

/// <summary>The app with the studio's public key in its settings, against the local patch server.</summary>
[Collection(ServerGroup.Name)]
public sealed class SignedReleaseRunTests : IDisposable
{
    private readonly ReleaseServer _server;
    private readonly TempFolder _temp = new();

    public SignedReleaseRunTests(ReleaseServer server) => _server = server;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void With_the_key_set_an_unsigned_release_is_refused_and_a_signed_one_installed()
    {
        using var ecdsa = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The private key stays in the test process; the app gets only the public half, through
        // the variable below.
        using var key = SigningKey.FromText(ecdsa.ExportPkcs8PrivateKeyPem(), "test key");
        var environment = new Dictionary<string, string>(_server.Environment) { ["GAMESHELL_SIGNING_PUBLICKEYS"] = key.PublicKey };
        AppRun Run(params string[] extra) => AppRun.Start(
            ["--headless", "--persistent-dir", _temp["persistent"], "--settings", _server.WriteSettings(_temp), "--max-seconds", "60", "--exit-after-gamestart", .. extra],
            _temp["app.log"],
            environment);

        // Pressing CONFIRM takes this run past the refusal and on to the game; the signed run
        // below needs no press.
        var unsigned = Run("--press", "CONFIRM");

        Assert.True(unsigned.ExitCode == 0, unsigned.ToString());
        Assert.Contains("[ReleaseStatement]: target record refused: the answer carries no release statement", unsigned.Log, StringComparison.Ordinal);
        // The refusal has to come before any download begins, so the download machine must not
        // have logged a line.
        Assert.DoesNotContain("[DownloadMachine]", unsigned.Log, StringComparison.Ordinal);
        Assert.Contains("code release 1", unsigned.Log, StringComparison.Ordinal);

        var statements = new ReleaseStatementFiles(_server.Host.Store.Root);
        try
        {
            var release = _server.Host.Store.ReadIndex().Channels[ReleaseServer.Channel].Current!;
            // Sign gets the record's text just as the store holds it, not a parsed and rewritten
            // form.
            new ChannelStatements(_server.Host.Store.Root, TimeProvider.System)
                .Sign(key, ReleaseServer.Channel, release, File.ReadAllText(_server.Host.Store.RecordPath(release)));
            // With the first run's log gone, the assertions below can match only lines of the
            // second run.
            File.Delete(_temp["app.log"]);

            var signed = Run();

            Assert.True(signed.ExitCode == 0, signed.ToString());
            Assert.Contains("[ReleaseStatement]: accepted version 1 of release " + release + " for channel korrin_wraith (key " + key.Id + ")", signed.Log, StringComparison.Ordinal);
            Assert.Contains("[SampleGame] started: Coin Garden Festival Release 2, code release 2", signed.Log, StringComparison.Ordinal);
            Assert.Equal(statements.Read(ReleaseServer.Channel, release), File.ReadAllText(_temp["persistent/HotUpdateConfig.statement.json"]));
        }
        finally
        {
            // The server is shared by the collection's tests; they run without statements.
            Directory.Delete(statements.Root, recursive: true);
        }
    }
}
