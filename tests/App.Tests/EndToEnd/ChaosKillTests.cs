using GameShell.App.Tests.Support;
using Xunit.Abstractions;

namespace GameShell.App.Tests.EndToEnd;

/// <summary>
/// The real app process killed with SIGKILL at seeded random points of an update, restarted online and offline;
/// the rule is checked after every restart. A few seeds here; bench/chaos-kill.sh runs hundreds of kills
/// (GAMESHELL_CHAOS_SEEDS, GAMESHELL_CHAOS_KILLS, GAMESHELL_CHAOS_REPORT).
/// </summary>
[Collection(ServerGroup.Name)]
public sealed class ChaosKillTests : IDisposable
{
    private readonly ReleaseServer _server;
    private readonly ITestOutputHelper _output;
    private readonly TempFolder _temp = new();

    public ChaosKillTests(ReleaseServer server, ITestOutputHelper output)
    {
        _server = server;
        _output = output;
    }

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Killed_at_random_points_every_restart_runs_one_release_and_reaches_the_game()
    {
        ChaosCampaign.RunSeeds(ChaosSetup.FullUpdates(_server), _temp.Path, [11, 29], _output);
    }
}
