using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace GameShell.Update.Bench;

/// <summary>
/// A whole update at the size studios ship, beside the command-line chain (curl, then unzip -P, then md5sum -c, per
/// archive) from the same server in the same run, rounds interleaved. The release is the sample game's release 2
/// grown to the asked size; it is packed by the packer and served by the patch server, and the app runs headless.
/// The window runs (on a private Xvfb) read the frame times of the update from --frame-stats and the CPU of a still
/// screen (the query-failure dialog) from /proc. --repo measures another checkout's Release build with this bench.
/// Usage: GameShell.Update.Bench [--size-mb N[,N…]] [--files N] [--rounds N] [--work DIR] [--no-build] [--no-window]
///        [--still-seconds N] [--repo DIR] [--text-files N] (N of the files in the text folder, checked one per frame)
///        [--rate-mb N] (archives served at N MB/s: the app's CPU during a long download instead of the table)
/// </summary>
internal static class Program
{
    // A bench password, not a product secret.
    private const string Password = "update-bench-archive-password";

    public static int Main(string[] args)
    {
        var sizes = new List<int> { 200 };
        int files = 1900;
        int textFiles = 0;
        int rounds = 3;
        string? work = null;
        string? repoDir = null;
        bool build = true;
        bool window = true;
        double stillSeconds = 10;
        double? rateMb = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--size-mb":
                    sizes = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList();
                    break;
                case "--files":
                    files = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--rounds":
                    rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--work":
                    work = args[++i];
                    break;
                case "--no-build":
                    build = false;
                    break;
                case "--text-files":
                    textFiles = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--no-window":
                    window = false;
                    break;
                case "--still-seconds":
                    stillSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--repo":
                    repoDir = args[++i];
                    break;
                case "--rate-mb":
                    rateMb = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine("usage: GameShell.Update.Bench [--size-mb N[,N...]] [--files N] [--rounds N] [--work DIR] [--no-build] [--no-window] [--still-seconds N] [--repo DIR] [--text-files N] [--rate-mb N]");
                    return 2;
            }
        }

        var repo = repoDir is null ? Repo.Find() : Repo.At(repoDir);
        if (build)
        {
            // The app package is built by its own packaging step; a checkout from before it builds the package with the app.
            string app = File.Exists(Path.Combine(repo.Root, "src/package/GameShell.AppPackage.csproj")) ? "src/package/GameShell.AppPackage.csproj" : "src/app/GameShell.App.csproj";
            foreach (var project in new[] { app, "tools/publish/GameShell.Publish.csproj", "tools/patchserver/GameShell.PatchServer.csproj" })
            {
                Tool.Must(repo.Root, null, "dotnet", "build", project, "-c", "Release", "-nologo", "-v", "q");
            }
        }

        work ??= Path.Combine(Path.GetTempPath(), "gs-update-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        var env = new Dictionary<string, string> { ["GAMESHELL_ARCHIVE_PASSWORD"] = Password, ["NO_COLOR"] = "1" };
        using var windows = window ? WindowRuns.Start() : null;
        if (window && windows is null)
        {
            Console.WriteLine("no Xvfb: the window runs are left out");
        }

        var windowSetup = windows is null ? null : new WindowSetup(windows, WindowRuns.HasFrameStats(repo), stillSeconds);
        try
        {
            // The sample release as it ships: the start-up reference for a start with nothing to download.
            var sample = Stage.Prepare(repo, Path.Combine(work, "sample"), repo.SampleRelease, env);
            foreach (int size in sizes)
            {
                string content = Path.Combine(work, "content-" + size);
                var (bytes, count) = ReleaseContent.Write(repo.SampleRelease, content, size * 1_000_000L, files, 20261225 + size, textFiles);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "release of {0:F0} MB in {1} files", bytes / 1e6, count));
                var stage = Stage.Prepare(repo, Path.Combine(work, "stage-" + size), content, env, rateMb * 1e6);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "archives: {0}", string.Join(", ", stage.Archives.Select(a => $"{a.Name} {a.Size / 1048576.0:F1} MiB"))));
                if (rateMb is { } rate)
                {
                    SlowDownload.Measure(repo, stage, rounds, env, rate);
                }
                else
                {
                    Measure(repo, sample, stage, rounds, env, windowSetup);
                }

                stage.Dispose();
            }

            sample.Dispose();
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }

        return 0;
    }

    private sealed record WindowSetup(WindowRuns Runs, bool FrameStats, double StillSeconds);

    private static void Measure(Repo repo, Stage sample, Stage stage, int rounds, Dictionary<string, string> env, WindowSetup? window)
    {
        var frames = new List<WindowRuns.Frames>();
        var still = new List<WindowRuns.Cpu>();
        var chain = new List<Tool.Run>();
        var fresh = new List<Tool.Run>();
        var nothing = new List<Tool.Run>();
        var empty = new List<Tool.Run>();
        for (int r = 0; r < rounds; r++)
        {
            chain.Add(CliChain.Run(stage, Path.Combine(stage.Folder, "chain-" + r)));
            string persistent = Path.Combine(stage.Folder, "device-" + r);
            fresh.Add(App(repo, stage, persistent, env));
            nothing.Add(App(repo, stage, persistent, env));
            string small = Path.Combine(sample.Folder, "device-" + r);
            App(repo, sample, small, env);
            empty.Add(App(repo, sample, small, env));
            Directory.Delete(persistent, recursive: true);
            Directory.Delete(small, recursive: true);
            if (window is not null)
            {
                if (window.FrameStats)
                {
                    string shown = Path.Combine(stage.Folder, "window-" + r);
                    frames.Add(window.Runs.Update(repo, stage, shown, env));
                    Directory.Delete(shown, recursive: true);
                }

                still.Add(window.Runs.StillScreen(repo, Path.Combine(stage.Folder, "still-" + r), window.StillSeconds, env));
            }
        }

        double chainS = Median(chain.Select(c => c.Seconds));
        double freshS = Median(fresh.Select(c => c.Seconds));
        double nothingS = Median(nothing.Select(c => c.Seconds));
        double emptyS = Median(empty.Select(c => c.Seconds));
        double own = freshS - nothingS;
        long largest = stage.Archives.Max(a => a.Size);
        Console.WriteLine("| measure | app | CLI chain | ratio |");
        Console.WriteLine("|---|---|---|---|");
        Console.WriteLine(F("| update's own time (fresh install − start with nothing to download) | {0:F2} s | {1:F2} s | {2:F2}× |", own, chainS, own / chainS));
        Console.WriteLine(F("| whole run (fresh install) | {0:F2} s | {1:F2} s | {2:F2}× |", freshS, chainS, freshS / chainS));
        Console.WriteLine(F("| peak RSS during the update | {0:F0} MiB | {1:F0} MiB | goal ≤ {2:F0} MiB (1.25 × largest archive {3:F0} MiB + 160) |",
            Median(fresh.Select(c => c.PeakMiB)), Median(chain.Select(c => c.PeakMiB)), 1.25 * largest / 1048576.0 + 160, largest / 1048576.0));
        Console.WriteLine(F("| start with the release installed, nothing to download | {0:F2} s | sample release: {1:F2} s | +{2:F2} s |", nothingS, emptyS, nothingS - emptyS));
        if (window is not null)
        {
            Console.WriteLine(frames.Count == 0
                ? "| frame times in the window during the update | n/a (this build has no --frame-stats) | | goal p99 ≤ 20 ms, max ≤ 50 ms |"
                : F("| frame times in the window during the update: p50 / p99 / max | {0:F1} / {1:F1} / {2:F1} ms | ({3:F0} frames) | goal p99 ≤ 20 ms, max ≤ 50 ms |",
                    Median(frames.Select(f => f.P50)), Median(frames.Select(f => f.P99)), Median(frames.Select(f => f.Max)), Median(frames.Select(f => (double)f.Count))));
            Console.WriteLine(F("| still screen in the window (query-failure dialog, {0:F0} s): process / main thread | {1:F1} % / {2:F1} % of a core | | goal ≤ 25 % / ≤ 10 % |",
                window.StillSeconds, Median(still.Select(c => c.Process)), Median(still.Select(c => c.MainThread))));
        }

        Console.WriteLine(F("(medians of {0} interleaved rounds; every app run ended with exit code 0)", rounds));
    }

    internal static Tool.Run App(Repo repo, Stage stage, string persistent, Dictionary<string, string> env)
    {
        // UPDATE_BENCH_TRACE=DIR keeps each app run's log lines there, timed from the start as they reach the file,
        // and its frame times (--frame-stats) beside them.
        string? traceDir = Environment.GetEnvironmentVariable("UPDATE_BENCH_TRACE");
        string? traceFile = string.IsNullOrEmpty(traceDir) ? null
            : Path.Combine(traceDir, Path.GetFileName(Path.GetDirectoryName(persistent)) + "-" + Path.GetFileName(persistent) + "-" + DateTime.UtcNow.ToString("HHmmssfff", CultureInfo.InvariantCulture));
        using var trace = traceFile is null ? null : new LogTrace(persistent + ".bench.log", traceFile + ".txt");
        string[] args = ["--headless", "--persistent-dir", persistent, "--settings", stage.Settings,
            "--network", "lan", "--exit-after-gamestart", "--max-seconds", "900", "--log", persistent + ".bench.log"];
        var run = Tool.Timed(repo.Root, env, "dotnet", [repo.AppDll, .. args, .. traceFile is null ? Array.Empty<string>() : ["--frame-stats", traceFile + ".frames"]]);
        if (run.ExitCode != 0)
        {
            throw new InvalidOperationException($"the app ended with exit code {run.ExitCode}; log: {persistent}.bench.log");
        }

        return run;
    }

    internal static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
