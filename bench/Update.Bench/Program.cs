using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace GameShell.Update.Bench;

/// <summary>
/// A whole update at the size studios ship, beside the command-line chain (curl, then unzip -P, then md5sum -c, per
/// archive) from the same server in the same run, rounds interleaved. The release is the sample game's release 2
/// grown to the asked size; it is packed by the packer and served by the patch server, and the app runs headless.
/// Usage: GameShell.Update.Bench [--size-mb N[,N…]] [--files N] [--rounds N] [--work DIR] [--no-build]
/// </summary>
internal static class Program
{
    // A bench password, not a product secret.
    private const string Password = "update-bench-archive-password";

    public static int Main(string[] args)
    {
        var sizes = new List<int> { 200 };
        int files = 1900;
        int rounds = 3;
        string? work = null;
        bool build = true;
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
                default:
                    Console.Error.WriteLine("usage: GameShell.Update.Bench [--size-mb N[,N...]] [--files N] [--rounds N] [--work DIR] [--no-build]");
                    return 2;
            }
        }

        var repo = Repo.Find();
        if (build)
        {
            foreach (var project in new[] { "src/app/GameShell.App.csproj", "tools/publish/GameShell.Publish.csproj", "tools/patchserver/GameShell.PatchServer.csproj" })
            {
                Tool.Must(repo.Root, null, "dotnet", "build", project, "-c", "Release", "-nologo", "-v", "q");
            }
        }

        work ??= Path.Combine(Path.GetTempPath(), "gs-update-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        var env = new Dictionary<string, string> { ["GAMESHELL_ARCHIVE_PASSWORD"] = Password, ["NO_COLOR"] = "1" };
        try
        {
            // The sample release as it ships: the start-up reference for a start with nothing to download.
            var sample = Stage.Prepare(repo, Path.Combine(work, "sample"), repo.SampleRelease, env);
            foreach (int size in sizes)
            {
                string content = Path.Combine(work, "content-" + size);
                var (bytes, count) = ReleaseContent.Write(repo.SampleRelease, content, size * 1_000_000L, files, 20261225 + size);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "release of {0:F0} MB in {1} files", bytes / 1e6, count));
                var stage = Stage.Prepare(repo, Path.Combine(work, "stage-" + size), content, env);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "archives: {0}", string.Join(", ", stage.Archives.Select(a => $"{a.Name} {a.Size / 1048576.0:F1} MiB"))));
                Measure(repo, sample, stage, rounds, env);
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

    private static void Measure(Repo repo, Stage sample, Stage stage, int rounds, Dictionary<string, string> env)
    {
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
        Console.WriteLine(F("(medians of {0} interleaved rounds; every app run ended with exit code 0)", rounds));
    }

    private static Tool.Run App(Repo repo, Stage stage, string persistent, Dictionary<string, string> env)
    {
        var run = Tool.Timed(repo.Root, env, "dotnet", repo.AppDll, "--headless", "--persistent-dir", persistent, "--settings", stage.Settings,
            "--network", "lan", "--exit-after-gamestart", "--max-seconds", "900", "--log", persistent + ".bench.log");
        if (run.ExitCode != 0)
        {
            throw new InvalidOperationException($"the app ended with exit code {run.ExitCode}; log: {persistent}.bench.log");
        }

        return run;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
