using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using GameShell.Publish.Records;
using Xunit.Abstractions;

namespace GameShell.App.Tests.Support;

/// <summary>
/// Seeded kills of the real app process during updates, each followed at random by more kills or by a restart
/// online or offline that must end in the game; after every restart the rule is checked: what ran is exactly one
/// release (bundle and code of the same release, every file the readers take being that release's), the run did
/// not end before the game (a dead end), and an online restart leaves the target release installed with every
/// digest and nothing of the update behind (no update marker, no staging folder, no partial file).
/// </summary>
public sealed partial class ChaosCampaign : IDisposable
{
    private readonly TempFolder _onlineSettings = new();
    private readonly TempFolder _offlineSettings = new();
    private readonly ChaosSetup _setup;
    private readonly string _root;
    private readonly string _online;
    private readonly string _offline;
    private readonly List<string> _problems = [];

    /// <summary>A campaign of <paramref name="setup"/>, in folders below <paramref name="root"/>.</summary>
    public ChaosCampaign(ChaosSetup setup, string root)
    {
        ArgumentNullException.ThrowIfNull(setup);
        _setup = setup;
        _root = root;
        _online = setup.WriteSettings(_onlineSettings, true);
        _offline = setup.WriteSettings(_offlineSettings, false);
    }

    /// <summary>
    /// Runs the seeds (GAMESHELL_CHAOS_SEEDS, else <paramref name="defaultSeeds"/>) with GAMESHELL_CHAOS_KILLS kills
    /// each (6) in parallel, writes the figures (and to GAMESHELL_CHAOS_REPORT when set) and asserts the rule held.
    /// </summary>
    public static void RunSeeds(ChaosSetup setup, string root, int[] defaultSeeds, ITestOutputHelper output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var seeds = Environment.GetEnvironmentVariable("GAMESHELL_CHAOS_SEEDS") is { Length: > 0 } s
            ? s.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray()
            : defaultSeeds;
        var kills = Environment.GetEnvironmentVariable("GAMESHELL_CHAOS_KILLS") is { Length: > 0 } k ? int.Parse(k, CultureInfo.InvariantCulture) : 6;

        using var campaign = new ChaosCampaign(setup, root);
        Parallel.ForEach(seeds, new ParallelOptions { MaxDegreeOfParallelism = 4 }, seed => campaign.Run(seed, kills));

        var figures = campaign.Figures();
        output.WriteLine(figures);
        if (Environment.GetEnvironmentVariable("GAMESHELL_CHAOS_REPORT") is { Length: > 0 } report)
        {
            File.WriteAllLines(report, [figures, .. campaign.Problems, .. campaign.Trace]);
        }

        Assert.True(campaign.Problems.Count == 0, figures + "\n" + string.Join("\n", campaign.Problems));
        Assert.Equal(seeds.Length * kills, campaign.Kills);
        Assert.True(campaign.OnlineRestarts + campaign.OfflineRestarts > 0);
    }

    public int Kills { get; private set; }

    public int EndedBeforeKill { get; private set; }

    public Dictionary<string, int> PhasesReached { get; } = new(StringComparer.Ordinal);

    public int OnlineRestarts { get; private set; }

    public int OfflineRestarts { get; private set; }

    public int Mixtures { get; private set; }

    public int DeadEnds { get; private set; }

    public int BrokenInstalls { get; private set; }

    public int StrayFiles { get; private set; }

    public int LeftOvers { get; private set; }

    public IReadOnlyList<string> Problems => _problems;

    /// <summary>Every kill: the phase it waited for and the phase the app had reached.</summary>
    public List<string> Trace { get; } = [];

    /// <summary>Runs <paramref name="kills"/> kills from seed <paramref name="seed"/> in its own folder.</summary>
    public void Run(int seed, int kills)
    {
        var random = new Random(seed);
        var folder = Path.Combine(_root, "seed" + seed.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        var persistent = Path.Combine(folder, "persistent");
        var done = 0;
        while (done < kills)
        {
            if (_setup.PrepareRound is { } prepare)
            {
                prepare(persistent);
            }
            else if (random.Next(3) == 0 && Directory.Exists(persistent))
            {
                Directory.Delete(persistent, recursive: true);
            }

            // One to three kills in a row, then a restart that must reach the game.
            // A run that ends by itself (nothing left to download) is no kill and is not counted as one.
            for (var k = random.Next(1, 4); k > 0 && done < kills; k--)
            {
                var aimed = random.Next(_setup.Aimed.Count + 1) switch { 0 => null, var i => _setup.Aimed[i - 1] };
                var delay = aimed is null ? random.Next(300, 4000) : random.Next(0, aimed.MaxDelayMilliseconds);
                var run = Kill(folder, aimed, delay, "seed " + seed);
                if (run.EndedBeforeKill)
                {
                    break;
                }

                done++;
            }

            Restart(folder, random.Next(2) == 0, "seed " + seed);
        }
    }

    /// <summary>
    /// Runs the app on the persistent folder of <paramref name="folder"/> and kills it <paramref name="delay"/> ms
    /// after <paramref name="aimed"/> (or after <paramref name="delay"/> ms when null); counts and traces the kill.
    /// </summary>
    public KillRun Kill(string folder, KillPhase? aimed, int delay, string label)
    {
        var persistent = Path.Combine(folder, "persistent");
        var run = KillRun.Start(Args(persistent, _online, Path.Combine(folder, "killed.log")), _setup.Environment, aimed, delay, persistent, _setup.Tracked);
        var reached = run.EndedBeforeKill ? "ended" : _setup.Reached(run, persistent);
        lock (this)
        {
            Trace.Add(label + " kill aimed at " + (aimed?.Name ?? "any time") + ", reached " + reached);
            if (run.EndedBeforeKill)
            {
                EndedBeforeKill++;
            }
            else
            {
                Kills++;
                PhasesReached[reached] = PhasesReached.GetValueOrDefault(reached) + 1;
            }
        }

        return run;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _onlineSettings.Dispose();
        _offlineSettings.Dispose();
    }

    public string Figures() => string.Format(
        CultureInfo.InvariantCulture,
        "kills {0} (and {8} runs that ended before their kill); phases reached {1}; online restarts {2}; offline restarts {3}; mixtures {4}; dead ends {5}; broken installs {6}; files outside the persistent folder {7}; updates that left files behind {9}",
        Kills,
        string.Join(", ", PhasesReached.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + " " + p.Value)),
        OnlineRestarts,
        OfflineRestarts,
        Mixtures,
        DeadEnds,
        BrokenInstalls,
        StrayFiles,
        EndedBeforeKill,
        LeftOvers);

    private static List<string> Args(string persistent, string settings, string log) =>
        ["--headless", "--persistent-dir", persistent, "--settings", settings, "--max-seconds", "30", "--exit-after-gamestart", "--log", log];

    /// <summary>
    /// Starts the app again on the persistent folder of <paramref name="folder"/>, with the hot-patch service or
    /// without it, answers any dialog with "CONFIRM", and checks the rule; what breaks it goes to <see cref="Problems"/>.
    /// Returns the release whose bundle ran (null when the game was not reached).
    /// </summary>
    public string? Restart(string folder, bool isOnline, string label)
    {
        var persistent = Path.Combine(folder, "persistent");
        var log = Path.Combine(folder, "restart.log");
        File.Delete(log);
        var args = Args(persistent, isOnline ? _online : _offline, log);
        // Online, a damaged folder may be found and fetched again ("FILEBROKENHINT"); offline, the player plays on.
        args.AddRange(["--press", "CONFIRM,CONFIRM,CONFIRM"]);
        var run = AppRun.Start(args, null, _setup.Environment, TimeSpan.FromSeconds(60));
        var started = StartedLine().Match(run.Stderr);
        var runnable = RunnableRelease(persistent);
        var leftOver = isOnline ? LeftOver(persistent) : [];
        lock (this)
        {
            if (isOnline)
            {
                OnlineRestarts++;
            }
            else
            {
                OfflineRestarts++;
            }

            var where = label + (isOnline ? " online" : " offline") + ": ";
            if (run.ExitCode != 0 || !started.Success)
            {
                DeadEnds++;
                _problems.Add(where + "no game (exit " + run.ExitCode + "): " + Tail(run.Stdout + run.Stderr));
                return null;
            }

            var bundle = started.Groups[1].Value;
            var code = started.Groups[2].Value;
            var shipped = _setup.Releases.FirstOrDefault(r => r.Number.ToString(CultureInfo.InvariantCulture) == bundle)?.CodeRelease;
            if (code != shipped || runnable != bundle)
            {
                Mixtures++;
                _problems.Add(where + "bundle release " + bundle + ", code release " + code + ", files of " + runnable);
            }

            var target = _setup.Target.ToString(CultureInfo.InvariantCulture);
            if (isOnline && (bundle != target || runnable != target || !InstalledIsTarget(persistent)))
            {
                BrokenInstalls++;
                _problems.Add(where + "after an online restart release " + bundle + " runs, files of " + runnable);
            }

            if (leftOver.Count > 0)
            {
                LeftOvers++;
                _problems.Add(where + "left after the update: " + string.Join(", ", leftOver));
            }

            var stray = Directory.GetFileSystemEntries(folder).Select(Path.GetFileName)
                .Where(n => n is not ("persistent" or "persistent.preferences.json" or "killed.log" or "restart.log"))
                .ToList();
            if (stray.Count > 0)
            {
                StrayFiles++;
                _problems.Add(where + "written outside the persistent folder: " + string.Join(", ", stray));
            }

            return bundle;
        }
    }

    // What a finished update must not leave: its marker, a staging folder, partial downloads.
    private static List<string> LeftOver(string persistent)
    {
        var left = new List<string>();
        if (File.Exists(Path.Combine(persistent, "HotUpdatePending.json")))
        {
            left.Add("HotUpdatePending.json");
        }

        if (Directory.Exists(Path.Combine(persistent, DeltaKillPhases.StagingFolder)))
        {
            left.Add(DeltaKillPhases.StagingFolder);
        }

        var temp = Path.Combine(persistent, "Temp");
        if (Directory.Exists(temp))
        {
            left.AddRange(Directory.GetFiles(temp).Select(f => "Temp/" + Path.GetFileName(f)));
        }

        return left;
    }

    private static string Tail(string text) => text.Length <= 600 ? text : text[^600..];

    private bool InstalledIsTarget(string persistent)
    {
        var path = Path.Combine(persistent, "HotUpdateConfig.json");
        return File.Exists(path) && VersionRecordJson.Read(File.ReadAllText(path)).GameVerInnerCode == _setup.Releases.Single(r => r.Number == _setup.Target).Record.GameVerInnerCode;
    }

    // The release whose every file is what the readers take (persistent copy, else packaged), else "mixture".
    private string RunnableRelease(string persistent)
    {
        bool Is(HotUpdateConfig record) => new[]
        {
            ("AssetBundle", record.AllAssetBundleFileMD5Codes),
            ("HotUpdateDlls", record.AllHotUpdateDllsFileMD5Codes),
            ("TextAB", record.AllTextABFileMD5Codes),
        }.All(f => f.Item2.All(file =>
        {
            var local = Path.Combine(persistent, f.Item1, file.fileName);
            var path = File.Exists(local) ? local : Path.Combine(AppBuild.Release(1), f.Item1, file.fileName);
#pragma warning disable CA5351 // MD5 is the digest the version record lists.
            return File.Exists(path) && Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path))) == file.md5Code;
#pragma warning restore CA5351
        }));

        return _setup.Releases.FirstOrDefault(r => Is(r.Record))?.Number.ToString(CultureInfo.InvariantCulture) ?? "mixture";
    }

    [GeneratedRegex(@"\[SampleGame\] started: .* Release (\d+), code release (\d+)")]
    private static partial Regex StartedLine();
}
