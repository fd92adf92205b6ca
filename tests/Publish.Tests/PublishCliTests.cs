/*
 * Drives the command line in-process, from arguments to exit code and printed text. Run supplies a
 * made-up environment and standard input and collects the output, and PackArgs builds the long
 * pack command for a fixture. The tests pack releases that way, then plan an update between two of
 * them or publish and roll them back, checking exit codes and key phrases.
 */
using GameShell.Publish.Cli;
using GameShell.Publish.Packing;

namespace GameShell.Publish.Tests;

public sealed class PublishCliTests
{
    /// <summary>
    /// Lookups go to the dictionary, so a variable missing from it reads as null whatever the real
    /// environment holds. Both writers passed to the command are the same object, so errors and
    /// normal output end up in one string.
    /// </summary>
    internal static (int Code, string Output) Run(Dictionary<string, string> environment, string stdin, params string[] args)
    {
        var output = new StringWriter();
        var console = PlainConsole.Create(output);
        var cli = new PublishCli(console, name => environment.GetValueOrDefault(name), new StringReader(stdin), new FrameworkArchiveWriter());
        int code = cli.Run(args, output, output);
        return (code, output.ToString());
    }

    /// <summary>
    /// The release string serves as output folder, last part of the game version and inner code, so
    /// it has to be a number: "2" gives version 1.0.2 and inner code 2. Extra options go at the
    /// end.
    /// </summary>
    internal static string[] PackArgs(ContentFixture content, string release, params string[] more) =>
    [
        "pack", "--content", content.Content, "--out", content.NewFolder(release), "--game-ver", "1.0." + release,
        "--inner-code", release, "--shop-ver", "3", "--base-url", "http://127.0.0.1:7001/App", "--base-url2", "http://127.0.0.1:7002/App", .. more,
    ];

    [Fact]
    public void Pack_reads_the_password_from_the_environment_or_stdin_and_refuses_without_one()
    {
        using var content = new ContentFixture();
        var withPassword = new Dictionary<string, string> { [PublishCli.PasswordVariable] = ContentFixture.Password };

        var (code, output) = Run([], "", PackArgs(content, "1"));
        // With neither variable nor stdin option the command fails, names the variable to set, and
        // leaves no output folder.
        Assert.Equal(1, code);
        Assert.Contains(PublishCli.PasswordVariable, output, StringComparison.Ordinal);
        Assert.False(Directory.Exists(content.NewFolder("1")));

        (code, output) = Run(withPassword, "", PackArgs(content, "1"));
        Assert.True(code == 0, output);
        Assert.Contains("AssetBundle.zip", output, StringComparison.Ordinal);
        // Opening the archive with the expected password proves that the value from the
        // environment was the one used.
        var (unzip, _) = ContentFixture.Run("unzip", "-t", "-P", ContentFixture.Password, Path.Combine(content.NewFolder("1"), "TextAB.zip"));
        Assert.Equal(0, unzip);

        (code, output) = Run([], ContentFixture.Password + "\n", PackArgs(content, "2", "--password-stdin", "--previous", content.NewFolder("1")));
        // This run has no variable set, so the password can only come from stdin, where it is
        // followed by a line break that must not become part of it. The content is the same as in
        // release 1, which is why the archives are kept.
        Assert.True(code == 0, output);
        Assert.Contains("unchanged, previous archive kept", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Plan_prints_per_archive_actions_and_the_figures_a_device_shows()
    {
        using var content = new ContentFixture();
        var env = new Dictionary<string, string> { [PublishCli.PasswordVariable] = ContentFixture.Password };
        Assert.Equal(0, Run(env, "", PackArgs(content, "1")).Code);
        // Only the text archive changes, so the plan has to show one download beside an archive
        // that is up to date.
        content.Write("TextAB/EN.txt", ContentFixture.RandomBytes(3 * 1_048_576, 9));
        Assert.Equal(0, Run(env, "", PackArgs(content, "2", "--previous", content.NewFolder("1"))).Code);

        // No password is given: planning compares two records and opens no archive.
        var (code, output) = Run([], "", "plan", "--installed", content.NewFolder("1"), "--target", content.NewFolder("2"));

        Assert.True(code == 0, output);
        // The two figures below are matched as whole lines, so padding and carriage returns at the
        // line ends have to go first.
        var lines = output.Split('\n').Select(l => l.TrimEnd()).ToList();
        Assert.Contains(lines, l => l.Contains("TextAB.zip", StringComparison.Ordinal) && l.Contains("download", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("AssetBundle.zip", StringComparison.Ordinal) && l.Contains("up to date", StringComparison.Ordinal));
        // 3 MiB of random bytes do not compress: a little over 3 MiB, so 2 x 4.
        Assert.Contains("mobile-network prompt: 8 MB", lines);
        Assert.Contains("free space needed: 11 MB", lines);
    }

    [Fact]
    public void Publish_and_rollback_drive_the_server_folder()
    {
        using var content = new ContentFixture();
        var env = new Dictionary<string, string> { [PublishCli.PasswordVariable] = ContentFixture.Password };
        string server = content.NewFolder("server");
        Assert.Equal(0, Run(env, "", PackArgs(content, "1")).Code);
        // Changes the text so that release 2 differs from release 1.
        content.Write("TextAB/EN.txt", "two"u8.ToArray());
        Assert.Equal(0, Run(env, "", PackArgs(content, "2", "--previous", content.NewFolder("1"))).Code);

        var (code, output) = Run([], "", "publish", "--release-dir", content.NewFolder("1"), "--server", server, "--channel", "korrin_wraith");
        Assert.True(code == 0, output);
        (code, output) = Run([], "", "publish", "--release-dir", content.NewFolder("2"), "--server", server, "--channel", "korrin_wraith");
        Assert.True(code == 0, output);
        // Publishing makes a release current at once, and the one before it becomes what rollback
        // returns to.
        Assert.Contains("release 2 is current", output, StringComparison.Ordinal);

        (code, output) = Run([], "", "rollback", "--server", server, "--channel", "korrin_wraith");
        Assert.True(code == 0, output);
        Assert.Contains("release 1 is current", output, StringComparison.Ordinal);

        (code, output) = Run([], "", "rollback", "--server", server, "--channel", "korrin_wraith");
        // Only two releases were published, so after one rollback nothing lies before release 1
        // and the second attempt has to fail.
        Assert.Equal(1, code);
        Assert.Contains("no previous release", output, StringComparison.Ordinal);
    }
}
