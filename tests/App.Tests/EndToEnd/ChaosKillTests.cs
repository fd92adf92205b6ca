using System.Globalization;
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
        var seeds = Environment.GetEnvironmentVariable("GAMESHELL_CHAOS_SEEDS") is { Length: > 0 } s
            ? s.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray()
            : [11, 29];
        var kills = Environment.GetEnvironmentVariable("GAMESHELL_CHAOS_KILLS") is { Length: > 0 } k ? int.Parse(k, CultureInfo.InvariantCulture) : 6;

        using var campaign = new ChaosCampaign(_server, _temp.Path);
        Parallel.ForEach(seeds, new ParallelOptions { MaxDegreeOfParallelism = 4 }, seed => campaign.Run(seed, kills));

        var figures = campaign.Figures();
        _output.WriteLine(figures);
        if (Environment.GetEnvironmentVariable("GAMESHELL_CHAOS_REPORT") is { Length: > 0 } report)
        {
            File.WriteAllLines(report, [figures, .. campaign.Problems, .. campaign.Trace]);
        }

        Assert.True(campaign.Problems.Count == 0, figures + "\n" + string.Join("\n", campaign.Problems));
        Assert.Equal(seeds.Length * kills, campaign.Kills);
        Assert.True(campaign.OnlineRestarts + campaign.OfflineRestarts > 0);
    }
}
