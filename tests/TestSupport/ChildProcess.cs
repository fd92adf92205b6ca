using System.Diagnostics;
using System.Text;

namespace GameShell.TestSupport;

/// <summary>What a child process printed and how it ended.</summary>
/// <param name="ExitCode">The exit code.</param>
/// <param name="Stdout">Standard output.</param>
/// <param name="Stderr">Standard error.</param>
public sealed record ChildProcessResult(int ExitCode, string Stdout, string Stderr);

/// <summary>Runs a program to its end with its output read (UTF-8), killing it with its children when it overruns its limit.</summary>
public static class ChildProcess
{
    /// <summary>Runs <paramref name="program"/> with <paramref name="args"/>; <paramref name="configure"/> sets the working folder or environment.</summary>
    /// <exception cref="TimeoutException">It did not end within <paramref name="timeout"/> (default 90 s); the message names it as <paramref name="what"/> and holds its output so far.</exception>
    public static ChildProcessResult Run(string program, IEnumerable<string> args, Action<ProcessStartInfo>? configure = null, TimeSpan? timeout = null, string? what = null)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        configure?.Invoke(info);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("cannot start " + program);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout ?? TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException((what ?? Path.GetFileName(program)) + " did not end in time. Output:\n" + stdout.Result + stderr.Result);
        }

        process.WaitForExit();
        return new ChildProcessResult(process.ExitCode, stdout.Result, stderr.Result);
    }
}
