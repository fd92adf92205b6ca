/*
 * Starts the app with a persistent folder it cannot use: an empty option, a file in the folder's
 * place, or a file in place of its Temp subfolder. The cases end with different exit codes, 2, 8
 * and 3, because they are noticed at different stages of the start.
 */
using GameShell.App.Tests.Support;

namespace GameShell.App.Tests.EndToEnd;

/// <summary>A persistent folder that cannot be used ends the run with a documented exit code and a message naming it, within seconds.</summary>
[Collection(ServerGroup.Name)]
public sealed class UnusableFolderRunTests : IDisposable
{
    private readonly ReleaseServer _server;
    private readonly TempFolder _temp = new();

    public UnusableFolderRunTests(ReleaseServer server) => _server = server;

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The 40 seconds lie above the app's own limit of 30, so a run that gets stuck reaches the
    /// app's limit first.
    /// </summary>
    private AppRun Run(string persistent) => AppRun.Start(
        ["--headless", "--persistent-dir", persistent, "--settings", _server.WriteSettings(_temp), "--max-seconds", "30"],
        _temp["app.log"],
        _server.Environment,
        TimeSpan.FromSeconds(40));

    [Fact]
    public void An_empty_persistent_folder_option_is_bad_options()
    {
        var run = Run(string.Empty);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("gameshell: option --persistent-dir needs a folder, not an empty text", run.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", run.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_in_place_of_the_persistent_folder_ends_with_exit_code_8()
    {
        File.WriteAllText(_temp["persistent"], "a file");

        var run = Run(_temp["persistent"]);

        Assert.True(run.ExitCode == 8, run.ToString());
        Assert.Contains("gameshell: the persistent data folder " + _temp["persistent"] + " cannot be used: ", run.Stdout, StringComparison.Ordinal);
        // The file in the way must keep its text: the app may not overwrite it to make room for
        // its folder.
        Assert.Equal("a file", File.ReadAllText(_temp["persistent"]));
    }

    [Fact]
    public void A_file_in_place_of_Temp_ends_at_the_unusable_folder_dialog_not_at_the_time_limit()
    {
        Directory.CreateDirectory(_temp["persistent"]);
        // The folder itself is usable here and only Temp is blocked, so the launch gets as far as
        // a dialog. No --press answers it, and the run stops there with code 3.
        File.WriteAllText(_temp["persistent/Temp"], "a file");

        var run = Run(_temp["persistent"]);

        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Contains("ERROR [GameEntry]: the folder Temp cannot be created in the persistent data folder ", run.Log, StringComparison.Ordinal);
        Assert.Contains("gameshell: stopped at the dialog \"The game's storage folder cannot be used", run.Stdout, StringComparison.Ordinal);
        // Temp as the single entry shows that the run left nothing else behind in the folder.
        Assert.Equal(["Temp"], Directory.GetFileSystemEntries(_temp["persistent"]).Select(Path.GetFileName));
    }
}
