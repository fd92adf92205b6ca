/*
 * Runs the app headless with the archive memory budget set through an environment variable, once
 * to 0 and once to a word, and judges each run by its exit code and by what it logged, printed or
 * installed. Both tests start the app through Run, which combines the shared server's settings and
 * environment with a temp folder of the test's own.
 */
using System.Text.Json.Nodes;
using GameShell.App.Tests.Support;

namespace GameShell.App.Tests.EndToEnd;

/// <summary>The archive memory budget from the settings: 0 sends every archive through its partial file; a bad value stops the start.</summary>
[Collection(ServerGroup.Name)]
public sealed class MemoryBudgetRunTests : IDisposable
{
    private const string Variable = "GAMESHELL_ARCHIVE_MEMORYBUDGETMIB";
    private readonly ReleaseServer _server;
    private readonly TempFolder _temp = new();

    public MemoryBudgetRunTests(ReleaseServer server) => _server = server;

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The budget is set on a copy of the server's environment, so the dictionary shared by the
    /// collection's tests stays unchanged.
    /// </summary>
    private AppRun Run(string budget) => AppRun.Start(
        ["--headless", "--persistent-dir", _temp["persistent"], "--settings", _server.WriteSettings(_temp, true), "--max-seconds", "60", "--exit-after-gamestart"],
        _temp["app.log"],
        new Dictionary<string, string>(_server.Environment) { [Variable] = budget });

    [Fact]
    public void With_a_budget_of_0_every_archive_installs_from_its_partial_file()
    {
        var run = Run("0");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("[GameEntry]: 解压HotUpdateDlls.zip完成！", run.Log, StringComparison.Ordinal);
        Assert.Contains("[SampleGame] started: Coin Garden Festival Release 2, code release 2", run.Log, StringComparison.Ordinal);
        var installed = JsonNode.Parse(File.ReadAllText(_temp["persistent/HotUpdateConfig.json"]));
        // Comparing JSON trees ignores whitespace and the order of properties, so only a different
        // value, or a missing or extra one, fails here.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(_server.Release2RecordText), installed), "the installed record is not release 2's");
    }

    [Fact]
    public void A_budget_that_is_not_a_whole_number_is_exit_code_2_naming_the_key()
    {
        var run = Run("lots");

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("environment variable " + Variable + ": key 'archive.memoryBudgetMib'", run.Stderr, StringComparison.Ordinal);
    }
}
