/*
 * Runs a command as a child of /usr/bin/time and turns the line that tool writes into a Run. Timed
 * hands back whatever exit code came, while Must calls it, drops the measurements and throws
 * unless the code is 0.
 */
using System.Diagnostics;
using System.Globalization;

namespace GameShell.Update.Bench;

/// <summary>Runs a child process under /usr/bin/time, so every side's wall time and peak memory are read the same way.</summary>
internal static class Tool
{
    /// <summary>One finished run: exit code, wall seconds, peak resident memory in MiB, CPU seconds (user and system).</summary>
    public readonly record struct Run(int ExitCode, double Seconds, double PeakMiB, double CpuSeconds = 0);

    public static Run Timed(string workDir, IReadOnlyDictionary<string, string>? env, string file, params string[] args)
    {
        // A file of its own per call keeps the measurements out of the child's stderr and apart
        // from other runs.
        string timing = Path.Combine(Path.GetTempPath(), "gs-update-bench-time-" + Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo("/usr/bin/time") { WorkingDirectory = workDir, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("-f");
        // Elapsed seconds, peak resident KiB, user and system CPU seconds; the parsing below
        // relies on this order.
        info.ArgumentList.Add("%e %M %U %S");
        info.ArgumentList.Add("-o");
        info.ArgumentList.Add(timing);
        info.ArgumentList.Add(file);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        foreach (var (k, v) in env ?? new Dictionary<string, string>())
        {
            info.Environment[k] = v;
        }

        using var process = Process.Start(info)!;
        // Both pipes are drained while waiting, since a child that fills an unread pipe blocks and
        // WaitForExit would not return.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        // Only the last line counts, because time puts a status line first when the command fails.
        // "2.50 204800 3.00 0.50" gives 2.5 s, 200 MiB and 3.5 CPU seconds.
        string[] parts = File.ReadAllText(timing).Trim().Split('\n')[^1].Split(' ');
        File.Delete(timing);
        if (process.ExitCode != 0 && Environment.GetEnvironmentVariable("UPDATE_BENCH_VERBOSE") == "1")
        {
            Console.Error.WriteLine($"{file} {string.Join(' ', args)} → {process.ExitCode}\n{stdout.Result}\n{stderr.Result}");
        }

        return new Run(
            process.ExitCode,
            double.Parse(parts[0], CultureInfo.InvariantCulture),
            double.Parse(parts[1], CultureInfo.InvariantCulture) / 1024.0,
            double.Parse(parts[2], CultureInfo.InvariantCulture) + double.Parse(parts[3], CultureInfo.InvariantCulture));
    }

    /// <summary>Runs a command and fails the bench when it fails.</summary>
    public static void Must(string workDir, IReadOnlyDictionary<string, string>? env, string file, params string[] args)
    {
        var run = Timed(workDir, env, file, args);
        if (run.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} exited with {run.ExitCode}");
        }
    }
}
