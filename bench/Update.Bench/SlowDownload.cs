using System.Globalization;

namespace GameShell.Update.Bench;

/// <summary>
/// The app's CPU while it downloads over a slow link: fresh installs and starts with nothing to download through
/// a rate-limited relay, rounds interleaved. The update's CPU share is (fresh − nothing) CPU seconds over
/// (fresh − nothing) wall seconds, so start-up work is left out; a host that spins while it waits shows as a core.
/// </summary>
internal static class SlowDownload
{
    public static void Measure(Repo repo, Stage stage, int rounds, Dictionary<string, string> env, double megabytesPerSecond)
    {
        var fresh = new List<Tool.Run>();
        var nothing = new List<Tool.Run>();
        for (int r = 0; r < rounds; r++)
        {
            string persistent = Path.Combine(stage.Folder, "slow-" + r);
            fresh.Add(Program.App(repo, stage, persistent, env));
            nothing.Add(Program.App(repo, stage, persistent, env));
            Directory.Delete(persistent, recursive: true);
        }

        double wall = Program.Median(fresh.Select(f => f.Seconds));
        double cpu = Program.Median(fresh.Select(f => f.CpuSeconds));
        double ownWall = Program.Median(fresh.Zip(nothing, (f, n) => f.Seconds - n.Seconds));
        double ownCpu = Program.Median(fresh.Zip(nothing, (f, n) => f.CpuSeconds - n.CpuSeconds));
        Console.WriteLine("| measure | wall | CPU | CPU share |");
        Console.WriteLine("|---|---|---|---|");
        Console.WriteLine(F("| fresh install through a {0:F0} MB/s link (whole run) | {1:F2} s | {2:F2} s | {3:F0} % of a core |", megabytesPerSecond, wall, cpu, 100 * cpu / wall));
        Console.WriteLine(F("| the update (fresh install − start with nothing to download) | {0:F2} s | {1:F2} s | {2:F0} % of a core |", ownWall, ownCpu, 100 * ownCpu / ownWall));
        Console.WriteLine(F("(medians of {0} interleaved rounds; every app run ended with exit code 0)", rounds));
    }

    private static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
