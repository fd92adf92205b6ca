using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using GameShell.Publish.Records;

namespace GameShell.App.Tests.Support;

/// <summary>
/// Seeded kills of the real app process during updates, each followed at random by more kills or by a restart
/// online or offline that must end in the game; after every restart the rule is checked: what ran is exactly one
/// release (bundle and code of the same release, every file the readers take being that release's), the run did
/// not end before the game (a dead end), and an online restart leaves release 2 installed with every digest.
/// </summary>
public sealed partial class ChaosCampaign : IDisposable
{
    private readonly TempFolder _onlineSettings = new();
    private readonly TempFolder _offlineSettings = new();
    private readonly ReleaseServer _server;
    private readonly string _root;
    private readonly HotUpdateConfig _release1 = VersionRecordJson.ReadFile(AppBuild.Release1Record);
    private readonly HotUpdateConfig _release2;
    private readonly List<string> _problems = [];

    public ChaosCampaign(ReleaseServer server, string root)
    {
        _server = server;
        _root = root;
        _release2 = VersionRecordJson.Read(server.Release2RecordText);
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
        var online = _server.WriteSettings(_onlineSettings, serviceUp: true);
        var offline = _server.WriteSettings(_offlineSettings, serviceUp: false);
        var done = 0;
        while (done < kills)
        {
            if (random.Next(3) == 0 && Directory.Exists(persistent))
            {
                Directory.Delete(persistent, recursive: true);
            }

            // One to three kills in a row, then a restart that must reach the game.
            // A run that ends by itself (nothing left to download) is no kill and is not counted as one.
            for (var k = random.Next(1, 4); k > 0 && done < kills; k--)
            {
                var phase = random.Next(5) switch { 0 => null, var i => KillRun.Phases[i - 1].Phase };
                var delay = phase is null ? random.Next(300, 4000) : random.Next(0, 15);
                var run = KillRun.Start(Args(persistent, online, Path.Combine(folder, "killed.log")), _server.Environment, phase, delay);
                lock (this)
                {
                    var reached = run.EndedBeforeKill ? "ended" : run.PhaseReached;
                    Trace.Add("seed " + seed + " kill aimed at " + (phase ?? "any time") + ", reached " + reached);
                    if (run.EndedBeforeKill)
                    {
                        EndedBeforeKill++;
                        break;
                    }

                    Kills++;
                    done++;
                    PhasesReached[reached] = PhasesReached.GetValueOrDefault(reached) + 1;
                }
            }

            Restart(persistent, random.Next(2) == 0, online, offline, folder, seed);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _onlineSettings.Dispose();
        _offlineSettings.Dispose();
    }

    public string Figures() => string.Format(
        CultureInfo.InvariantCulture,
        "kills {0} (and {8} runs that ended before their kill); phases reached {1}; online restarts {2}; offline restarts {3}; mixtures {4}; dead ends {5}; broken installs {6}; files outside the persistent folder {7}",
        Kills,
        string.Join(", ", PhasesReached.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + " " + p.Value)),
        OnlineRestarts,
        OfflineRestarts,
        Mixtures,
        DeadEnds,
        BrokenInstalls,
        StrayFiles,
        EndedBeforeKill);

    private static List<string> Args(string persistent, string settings, string log) =>
        ["--headless", "--persistent-dir", persistent, "--settings", settings, "--max-seconds", "30", "--exit-after-gamestart", "--log", log];

    private void Restart(string persistent, bool isOnline, string online, string offline, string folder, int seed)
    {
        var log = Path.Combine(folder, "restart.log");
        File.Delete(log);
        var args = Args(persistent, isOnline ? online : offline, log);
        // Online, a damaged folder may be found and fetched again ("FILEBROKENHINT"); offline, the player plays on.
        args.AddRange(["--press", "CONFIRM,CONFIRM,CONFIRM"]);
        var run = AppRun.Start(args, null, _server.Environment, TimeSpan.FromSeconds(60));
        var started = StartedLine().Match(run.Stderr);
        var runnable = RunnableRelease(persistent);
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

            var where = "seed " + seed + (isOnline ? " online" : " offline") + ": ";
            if (run.ExitCode != 0 || !started.Success)
            {
                DeadEnds++;
                _problems.Add(where + "no game (exit " + run.ExitCode + "): " + Tail(run.Stdout + run.Stderr));
                return;
            }

            var bundle = started.Groups[1].Value;
            var code = started.Groups[2].Value;
            if (bundle != code || runnable != code)
            {
                Mixtures++;
                _problems.Add(where + "bundle release " + bundle + ", code release " + code + ", files of " + runnable);
            }

            if (isOnline && (code != "2" || runnable != "2" || !InstalledIsRelease2(persistent)))
            {
                BrokenInstalls++;
                _problems.Add(where + "after an online restart release " + code + " runs, files of " + runnable);
            }

            var stray = Directory.GetFileSystemEntries(folder).Select(Path.GetFileName)
                .Where(n => n is not ("persistent" or "persistent.preferences.json" or "killed.log" or "restart.log"))
                .ToList();
            if (stray.Count > 0)
            {
                StrayFiles++;
                _problems.Add(where + "written outside the persistent folder: " + string.Join(", ", stray));
            }
        }
    }

    private static string Tail(string text) => text.Length <= 600 ? text : text[^600..];

    private bool InstalledIsRelease2(string persistent)
    {
        var path = Path.Combine(persistent, "HotUpdateConfig.json");
        return File.Exists(path) && VersionRecordJson.Read(File.ReadAllText(path)).GameVerInnerCode == _release2.GameVerInnerCode;
    }

    // "1" or "2" when every file of that release is what the readers take (persistent copy, else packaged), else "mixture".
    private string RunnableRelease(string persistent)
    {
        bool Is(HotUpdateConfig record, int release) => new[]
        {
            ("AssetBundle", record.AllAssetBundleFileMD5Codes),
            ("HotUpdateDlls", record.AllHotUpdateDllsFileMD5Codes),
            ("TextAB", record.AllTextABFileMD5Codes),
        }.All(f => f.Item2.All(file =>
        {
            var local = Path.Combine(persistent, f.Item1, file.fileName);
            var path = File.Exists(local) ? local : Path.Combine(AppBuild.Release(1), f.Item1, file.fileName);
            return File.Exists(path) && Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path))) == file.md5Code;
        }));

        return Is(_release2, 2) ? "2" : Is(_release1, 1) ? "1" : "mixture";
    }

    [GeneratedRegex(@"\[SampleGame\] started: .* Release (\d+), code release (\d+)")]
    private static partial Regex StartedLine();
}
