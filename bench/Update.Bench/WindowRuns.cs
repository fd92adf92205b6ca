using System.Diagnostics;
using System.Globalization;

namespace GameShell.Update.Bench;

/// <summary>
/// The app in its window on a private Xvfb display (software GL): frame times during an update, read from
/// --frame-stats, and the CPU a still screen costs, read from /proc.
/// </summary>
internal sealed class WindowRuns : IDisposable
{
    // The update's frames: from the first download line of the log to the loading of the game's code.
    private const string UpdateStarts = "[DownloadMachine]";
    private const string UpdateEnds = "[HotUpdate]: 加载热更新dll";
    private const string QueryFailed = "[GameEntry]: 读取的服务器配置表失败!";

    private readonly Process _xvfb;

    private WindowRuns(Process xvfb, string display)
    {
        _xvfb = xvfb;
        Display = display;
    }

    /// <summary>Frame times of one update in the window, in milliseconds.</summary>
    public readonly record struct Frames(double P50, double P99, double Max, int Count);

    /// <summary>CPU of a still screen, in % of one core: the whole process and its main thread.</summary>
    public readonly record struct Cpu(double Process, double MainThread);

    public string Display { get; }

    /// <summary>Starts Xvfb on a free display; null when it is not installed.</summary>
    public static WindowRuns? Start()
    {
        if (!File.Exists("/usr/bin/Xvfb"))
        {
            return null;
        }

        var info = new ProcessStartInfo("/usr/bin/Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1280x24", "-nolisten", "tcp" })
        {
            info.ArgumentList.Add(a);
        }

        var xvfb = Process.Start(info)!;
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        string number = xvfb.StandardOutput.ReadLine() ?? throw new InvalidOperationException("Xvfb ended before it named its display");
        return new WindowRuns(xvfb, ":" + number.Trim());
    }

    /// <summary>Whether the app build has the frame-statistics option (older builds do not).</summary>
    public static bool HasFrameStats(Repo repo)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(repo.AppDll);
        info.ArgumentList.Add("--help");
        using var p = Process.Start(info)!;
        string usage = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return usage.Contains("--frame-stats", StringComparison.Ordinal);
    }

    /// <summary>A fresh install in the window; the frames between the update's first and last log lines.</summary>
    public Frames Update(Repo repo, Stage stage, string persistent, Dictionary<string, string> env)
    {
        string stats = persistent + ".frames.csv";
        string log = persistent + ".window.log";
        using var app = StartApp(repo, env, "--persistent-dir", persistent, "--settings", stage.Settings, "--network", "lan",
            "--exit-after-gamestart", "--max-seconds", "900", "--log", log, "--frame-stats", stats);

        // Both files reach the disk every 0.1 s; the frame count seen when a line appears marks the update's ends.
        long first = -1, last = -1, frame = 0;
        using var logTail = new FileTail(log);
        using var statsTail = new FileTail(stats);
        while (!app.HasExited)
        {
            foreach (string line in statsTail.NewLines())
            {
                frame = long.TryParse(line.Split(',')[0], CultureInfo.InvariantCulture, out long f) ? f : frame;
            }

            foreach (string line in logTail.NewLines())
            {
                if (first < 0 && line.Contains(UpdateStarts, StringComparison.Ordinal))
                {
                    first = frame;
                }
                else if (first >= 0 && last < 0 && line.Contains(UpdateEnds, StringComparison.Ordinal))
                {
                    last = frame;
                }
            }

            Thread.Sleep(10);
        }

        app.WaitForExit();
        if (app.ExitCode != 0 || first < 0)
        {
            throw new InvalidOperationException($"the window run ended with exit code {app.ExitCode}; log: {log}");
        }

        last = last < 0 ? long.MaxValue : last;
        var durations = File.ReadLines(stats).Skip(1).Select(l => l.Split(','))
            .Where(p => long.Parse(p[0], CultureInfo.InvariantCulture) is var f && f > first && f <= last)
            .Select(p => double.Parse(p[1], CultureInfo.InvariantCulture)).Order().ToArray();
        return new Frames(Percentile(durations, 0.50), Percentile(durations, 0.99), durations[^1], durations.Length);
    }

    /// <summary>The query-failure dialog (no service reachable) waiting for the player: CPU over <paramref name="seconds"/>.</summary>
    public Cpu StillScreen(Repo repo, string folder, double seconds, Dictionary<string, string> env)
    {
        Directory.CreateDirectory(folder);
        string settings = Path.Combine(folder, "no-service.settings.json");
        File.WriteAllText(settings, """
            {
              "hotpatch.host.production": "http://127.0.0.1:9",
              "hotpatch.host.production2": "http://127.0.0.1:9",
              "hotpatch.host.test": "http://127.0.0.1:9",
              "hotpatch.allowPlainHttpHosts": ["127.0.0.1:9"],
              "content.baseUrl.home": "http://127.0.0.1:9/App",
              "content.baseUrl.home2": "http://127.0.0.1:9/App"
            }
            """);
        string log = Path.Combine(folder, "still.log");
        using var app = StartApp(repo, env, "--persistent-dir", Path.Combine(folder, "persistent"), "--settings", settings,
            "--max-seconds", "300", "--log", log);
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(120);
            while (!ReadShared(log).Contains(QueryFailed, StringComparison.Ordinal))
            {
                if (app.HasExited || DateTime.UtcNow > deadline)
                {
                    throw new InvalidOperationException("the dialog did not come up; log: " + log);
                }

                Thread.Sleep(50);
            }

            // The dialog's fade-in ends first.
            Thread.Sleep(2000);
            long tick = 100; // USER_HZ on Linux
            var (p0, m0) = CpuTicks(app.Id);
            var clock = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var (p1, m1) = CpuTicks(app.Id);
            double wall = clock.Elapsed.TotalSeconds;
            return new Cpu(100.0 * (p1 - p0) / tick / wall, 100.0 * (m1 - m0) / tick / wall);
        }
        finally
        {
            if (!app.HasExited)
            {
                app.Kill();
                app.WaitForExit();
            }
        }
    }

    public void Dispose()
    {
        if (!_xvfb.HasExited)
        {
            _xvfb.Kill();
            _xvfb.WaitForExit();
        }

        _xvfb.Dispose();
    }

    private static (long Process, long Main) CpuTicks(int pid) => (Ticks("/proc/" + pid + "/stat"), Ticks("/proc/" + pid + "/task/" + pid + "/stat"));

    // utime and stime are fields 14 and 15; the command name before them may hold spaces, so count after its ')'.
    private static long Ticks(string statFile)
    {
        string stat = File.ReadAllText(statFile);
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    private static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static string ReadShared(string path)
    {
        if (!File.Exists(path))
        {
            return string.Empty;
        }

        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        return reader.ReadToEnd();
    }

    /// <summary>Reads the complete lines appended to a file since the last call.</summary>
    private sealed class FileTail(string path) : IDisposable
    {
        private FileStream? _stream;
        private string _partial = string.Empty;
        private readonly byte[] _buffer = new byte[1 << 16];
        private readonly char[] _chars = new char[1 << 16];
        private readonly System.Text.Decoder _decoder = System.Text.Encoding.UTF8.GetDecoder();

        public List<string> NewLines()
        {
            var lines = new List<string>();
            if (_stream is null)
            {
                if (!File.Exists(path))
                {
                    return lines;
                }

                _stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            }

            int n;
            var text = new System.Text.StringBuilder(_partial);
            while ((n = _stream.Read(_buffer)) > 0)
            {
                // The decoder keeps a character split between two reads.
                int chars = _decoder.GetChars(_buffer, 0, n, _chars, 0);
                text.Append(_chars, 0, chars);
            }

            string all = text.ToString();
            int end = all.LastIndexOf('\n');
            _partial = all[(end + 1)..];
            if (end >= 0)
            {
                lines.AddRange(all[..end].Split('\n'));
            }

            return lines;
        }

        public void Dispose() => _stream?.Dispose();
    }

    private Process StartApp(Repo repo, Dictionary<string, string> env, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(repo.AppDll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        foreach (var (k, v) in env)
        {
            info.Environment[k] = v;
        }

        info.Environment["DISPLAY"] = Display;
        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}
