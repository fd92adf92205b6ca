/*
 * Drives pack, publish and plan through the command line and checks which deltas end up in the
 * version record. One test builds a chain of three releases on a server channel, with pack finding
 * the delta sources through the channel. The other names release folders as sources itself and
 * also checks that an incomplete server choice is refused. Each step depends on the files of the
 * one before, so the exit codes are checked along the way.
 */
using GameShell.PatchServer.Releases;
using GameShell.Publish.Cli;
using GameShell.Publish.Publishing;
using GameShell.Publish.Records;
using static GameShell.Publish.Tests.PublishCliTests;

namespace GameShell.Publish.Tests.Deltas;

/// <summary>Deltas through the command line: made from the channel's latest releases and from folders, published, planned.</summary>
public sealed class DeltaCliTests
{
    /// <summary>
    /// Only the pack calls get this password. Publish and plan run with an empty environment, which
    /// shows that they do without it.
    /// </summary>
    private static readonly Dictionary<string, string> Env = new() { [PublishCli.PasswordVariable] = ContentFixture.Password };

    [Fact]
    public void Pack_makes_deltas_from_the_channels_latest_releases_publish_serves_them_and_plan_shows_both_downloads()
    {
        using var content = new ContentFixture();
        // Two million random bytes that never change afterwards. They make the full archive large,
        // while a delta only has to carry the small file that differs.
        content.Write("AssetBundle/big.bin", ContentFixture.RandomBytes(2_000_000, 5));
        string server = content.NewFolder("server");
        Assert.Equal(0, Run(Env, "", PackArgs(content, "1")).Code);
        Assert.Equal(0, Run([], "", "publish", "--release-dir", content.NewFolder("1"), "--server", server, "--channel", "korrin_wraith").Code);
        for (int release = 2; release <= 3; release++)
        {
            // Same size but a new seed per release, so only the asset bundle archive changes from
            // one release to the next.
            content.Write("AssetBundle/levels/level1.bramble3d", ContentFixture.RandomBytes(5_000, 30 + release));
            // The previous record is taken from the server and not from the pack output: for
            // release 3 this is the folder releases/2.
            string previous = Path.Combine(server, "releases", (release - 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            var (packed, packOutput) = Run(Env, "", PackArgs(content, release.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--previous", previous, "--server", server, "--channel", "korrin_wraith"));
            Assert.True(packed == 0, packOutput);
            // Holds in both rounds. Release 2 has only release 1 to start from, and release 3 gets
            // a delta from 1 as well as from 2.
            Assert.Contains("AssetBundle.from-1.zip", packOutput, StringComparison.Ordinal);
            var (published, publishOutput) = Run([], "", "publish", "--release-dir", content.NewFolder(release.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                "--server", server, "--channel", "korrin_wraith");
            Assert.True(published == 0, publishOutput);
        }

        var record = VersionRecordJson.ReadFile(new ReleaseStore(server).RecordPath("3"));
        var bundle = record.AllAssetDatas.Single(a => a.AssetName == "AssetBundle.zip");
        // The sources are listed newest first.
        Assert.Equal(["2", "1"], bundle.AssetDeltas!.Select(d => d.FromVer));
        // A delta lies beside the full archive, in the folder of the version it leads to and not
        // of the one it starts from.
        Assert.All(bundle.AssetDeltas!, d => Assert.True(File.Exists(Path.Combine(server, "content", "App", "AssetBundle", "3", $"AssetBundle.from-{d.FromVer}.zip"))));

        var (code, output) = Run([], "", "plan", "--target", Path.Combine(server, "releases", "3"), "--server", server, "--channel", "korrin_wraith");

        Assert.True(code == 0, output);
        var lines = output.Split('\n').Select(l => l.TrimEnd()).ToList();
        Assert.Contains("installed: release 1", lines);
        Assert.Contains("installed: release 2", lines);
        long full = bundle.AssetSize;
        long fromOne = bundle.AssetDeltas!.Single(d => d.FromVer == "1").DeltaSize;
        // A single archive, because the code and text archives have not changed since release 1.
        Assert.Contains($"download: {full} bytes in 1 archive(s)", lines);
        Assert.Contains($"download with deltas: {fromOne} bytes", lines);
        // The table row groups the digits, so a size of 12345 is looked for as 12,345, unlike in
        // the summary lines above.
        Assert.Contains(lines, l => l.Contains("AssetBundle.zip", StringComparison.Ordinal) && l.Contains(fromOne.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }

    [Fact]
    public void Pack_takes_deltas_from_a_release_folder_by_path_and_refuses_a_half_given_server()
    {
        using var content = new ContentFixture();
        Assert.Equal(0, Run(Env, "", PackArgs(content, "1")).Code);
        // This puts 300,000 random bytes into release 2 that release 1 does not have, which
        // decides below which source is worth a delta.
        content.Write("TextAB/EN.txt", ContentFixture.RandomBytes(300_000, 40));
        Assert.Equal(0, Run(Env, "", PackArgs(content, "2", "--previous", content.NewFolder("1"))).Code);
        content.Write("TextAB/ZH.txt", "再见\n"u8.ToArray());

        // A server without a channel does not say which releases to start from, so pack refuses it
        // and does not go on without deltas.
        var (refused, message) = Run(Env, "", PackArgs(content, "3", "--previous", content.NewFolder("2"), "--server", content.NewFolder("server")));
        Assert.Equal(PublishExitCodes.Refused, refused);
        Assert.Contains("--server and --channel", message, StringComparison.Ordinal);

        var (code, output) = Run(Env, "", PackArgs(content, "3", "--previous", content.NewFolder("2"), "--delta-from", content.NewFolder("2"), "--delta-from", content.NewFolder("1")));
        Assert.True(code == 0, output);
        var text = VersionRecordJson.ReadFile(Path.Combine(content.NewFolder("3"), "HotUpdateConfig.json")).AllAssetDatas.Single(a => a.AssetName == "TextAB.zip");
        Assert.Equal("3", text.AssetVer);
        // Both folders were offered, but only one delta is recorded. Release 2 shares the large
        // text file with release 3, while a delta from release 1 would have to carry nearly the
        // whole archive.
        Assert.Equal(["2"], text.AssetDeltas!.Select(d => d.FromVer));
    }
}
