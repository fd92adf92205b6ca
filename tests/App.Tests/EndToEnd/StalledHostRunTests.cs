using GameShell.App.Tests.Support;
using GameShell.PatchServer.ContentHosts;

namespace GameShell.App.Tests.EndToEnd;

/// <summary>The app's transfer limits come from its settings: a host going silent ends in the retry dialog, and "RETRY" resumes on the other host.</summary>
[Collection(ServerGroup.Name)]
public sealed class StalledHostRunTests : IDisposable
{
    private const int Stall = 1_000_000;
    private readonly ReleaseServer _server;
    private readonly TempFolder _temp = new();

    public StalledHostRunTests(ReleaseServer server) => _server = server;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_host_going_silent_is_left_after_the_idle_setting_and_retry_resumes_on_the_second_host()
    {
        var first = _server.Host.FirstContentHost!;
        var second = _server.Host.SecondContentHost!;
        first.SetFault(ReleaseServer.CodeArchivePath, new ContentFault { StallAfterBytes = Stall });
        second.ClearRequests();
        // One second is short enough to see the stall quickly; on a loaded machine the hot-patch query can take that
        // long too, so a few spare answers let its retry dialog pass as well.
        var environment = new Dictionary<string, string>(_server.Environment) { ["GAMESHELL_NET_IDLETIMEOUTSECONDS"] = "1" };
        AppRun run;
        try
        {
            run = AppRun.Start(
                ["--headless", "--persistent-dir", _temp["persistent"], "--settings", _server.WriteSettings(_temp), "--max-seconds", "60", "--press", "RETRY,RETRY,RETRY,RETRY", "--exit-after-gamestart"],
                _temp["app.log"],
                environment);
        }
        finally
        {
            first.ClearFaults();
            first.ReleaseStalls();
        }

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("setting net.idleTimeoutSeconds = 1", run.Log, StringComparison.Ordinal);
        Assert.Contains("down fail: Transfer stalled: no data for 1 s after " + Stall + " of ", run.Log, StringComparison.Ordinal);
        Assert.Contains("[SampleGame] started: Coin Garden Festival Release 2, code release 2", run.Log, StringComparison.Ordinal);
        var resumed = second.Requests.First(r => r.Method == "GET" && r.Path == "/" + ReleaseServer.CodeArchivePath);
        Assert.Equal("bytes=" + Stall + "-", resumed.Range);
    }

    [Fact]
    public void A_limit_past_a_day_stops_the_start_naming_the_key()
    {
        var environment = new Dictionary<string, string>(_server.Environment) { ["GAMESHELL_NET_CONNECTTIMEOUTSECONDS"] = "86401" };
        var run = AppRun.Start(
            ["--headless", "--persistent-dir", _temp["persistent"], "--settings", _server.WriteSettings(_temp), "--max-seconds", "60"],
            _temp["app.log"],
            environment);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("net.connectTimeoutSeconds", run.Stderr, StringComparison.Ordinal);
    }
}
