using System.Diagnostics;
using System.Text;

namespace GameShell.App.Tests.Support;

/// <summary>One run of the app executable that is killed with SIGKILL (no quit calls, no clean-up) when it reaches a phase.</summary>
public sealed class KillRun
{
    /// <summary>The update phases, by the first log line that shows each.</summary>
    public static readonly KillPhase[] Phases =
    [
        KillPhase.Logged("download", "[下载]: 开始下载："),
        KillPhase.Logged("unpack", "[GameEntry] : unzip "),
        KillPhase.Logged("verify", "校验通过！"),
        KillPhase.Logged("commit", "[GameEntry]: AllAssetDownloadOver"),
    ];

    private readonly StringBuilder _output = new();

    private readonly IReadOnlyList<KillPhase> _tracked;

    private KillRun(IReadOnlyList<KillPhase> tracked) => _tracked = tracked;

    private int _phase = -1;

    /// <summary>The furthest of the tracked phases whose log line was seen before the kill ("start" when none).</summary>
    public string PhaseReached
    {
        get
        {
            lock (_output)
            {
                return _phase < 0 ? "start" : _tracked[_phase].Name;
            }
        }
    }

    /// <summary>The engine log the app printed before it ended.</summary>
    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>Whether the aimed phase's line or mark was seen before the kill (false also for a kill at any time).</summary>
    public bool AimSeen { get; private set; }

    /// <summary>When the app was started.</summary>
    public DateTime StartedUtc { get; private set; }

    /// <summary>Whether the app ended by itself before the kill.</summary>
    public bool EndedBeforeKill { get; private set; }

    /// <summary>
    /// Starts the app with <paramref name="args"/> and kills it <paramref name="extraMilliseconds"/> after it printed
    /// the line of <paramref name="phase"/> or after its mark appeared in <paramref name="persistent"/> (or after
    /// <paramref name="extraMilliseconds"/> from start when null). <paramref name="tracked"/> (default <see cref="Phases"/>)
    /// are the phases, in order, whose log lines tell how far it came.
    /// </summary>
    public static KillRun Start(
        IEnumerable<string> args, IReadOnlyDictionary<string, string> environment, KillPhase? phase, int extraMilliseconds, string persistent, IReadOnlyList<KillPhase>? tracked = null)
    {
        var run = new KillRun(tracked ?? Phases);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, StandardErrorEncoding = Encoding.UTF8 };
        info.ArgumentList.Add(AppBuild.AppDll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment.Remove("GAMESHELL_ARCHIVE_PASSWORD");
        foreach (var (k, v) in environment)
        {
            info.Environment[k] = v;
        }

        using var process = new Process { StartInfo = info };
        var seen = new ManualResetEventSlim();
        // The engine log goes to standard error, line by line.
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            lock (run._output)
            {
                run._output.AppendLine(e.Data);
                // Phases only move on: the code loader's file reads after the commit log download lines too.
                for (var i = run._phase + 1; i < run._tracked.Count; i++)
                {
                    if (run._tracked[i].Line is { } shows && shows(e.Data))
                    {
                        run._phase = i;
                    }
                }
            }

            if (phase?.Line is { } line && line(e.Data))
            {
                seen.Set();
            }
        };
        process.OutputDataReceived += (_, _) => { };
        run.StartedUtc = DateTime.UtcNow;
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (phase is not null)
        {
            // A run that never reaches the phase (nothing to download, or faster than the wait) is killed anyway.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            var wait = phase.OnDisk is null ? 10 : 1;
            while (!run.AimSeen && !process.HasExited && DateTime.UtcNow < deadline)
            {
                run.AimSeen = seen.Wait(wait) || (phase.OnDisk?.Invoke(persistent, run.StartedUtc) ?? false);
            }
        }

        if (extraMilliseconds > 0)
        {
            process.WaitForExit(extraMilliseconds);
        }

        if (process.HasExited)
        {
            run.EndedBeforeKill = true;
        }
        else
        {
            // Process.Kill sends SIGKILL on Unix: the app gets no chance to save or clean up.
            process.Kill();
        }

        process.WaitForExit();
        return run;
    }
}
