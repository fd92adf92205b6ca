using System.Diagnostics;
using System.Text;

namespace GameShell.App.Tests.Support;

/// <summary>One run of the app executable that is killed with SIGKILL (no quit calls, no clean-up) when it reaches a phase.</summary>
public sealed class KillRun
{
    /// <summary>The update phases, by the first log line that shows each.</summary>
    public static readonly (string Phase, string Line)[] Phases =
    [
        ("download", "[下载]: 开始下载："),
        ("unpack", "[GameEntry] : unzip "),
        ("verify", "校验通过！"),
        ("commit", "[GameEntry]: AllAssetDownloadOver"),
    ];

    private readonly StringBuilder _output = new();

    private KillRun()
    {
    }

    private int _phase = -1;

    /// <summary>The furthest phase seen before the kill ("start" when none).</summary>
    public string PhaseReached
    {
        get
        {
            lock (_output)
            {
                return _phase < 0 ? "start" : Phases[_phase].Phase;
            }
        }
    }

    /// <summary>Whether the app ended by itself before the kill.</summary>
    public bool EndedBeforeKill { get; private set; }

    /// <summary>
    /// Starts the app with <paramref name="args"/> and kills it <paramref name="extraMilliseconds"/> after it printed
    /// the line of <paramref name="phase"/> (or after <paramref name="extraMilliseconds"/> from start when null).
    /// </summary>
    public static KillRun Start(IEnumerable<string> args, IReadOnlyDictionary<string, string> environment, string? phase, int extraMilliseconds)
    {
        var run = new KillRun();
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
        var line = phase is null ? null : Phases.Single(p => p.Phase == phase).Line;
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
                for (var i = run._phase + 1; i < Phases.Length; i++)
                {
                    if (e.Data.Contains(Phases[i].Line, StringComparison.Ordinal))
                    {
                        run._phase = i;
                    }
                }
            }

            if (line is not null && e.Data.Contains(line, StringComparison.Ordinal))
            {
                seen.Set();
            }
        };
        process.OutputDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (line is not null)
        {
            // A run that never reaches the phase (nothing to download, or faster than the wait) is killed anyway.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!seen.Wait(10) && !process.HasExited && DateTime.UtcNow < deadline)
            {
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
