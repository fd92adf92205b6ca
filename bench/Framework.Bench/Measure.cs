/*
 * Runs a tool as a child of /usr/bin/time and returns its wall time, peak memory and standard
 * output, throwing if it exits with anything but 0.
 */
using System.Diagnostics;
using System.Globalization;

namespace GameShell.Framework.Bench;

/// <summary>Runs a command under /usr/bin/time and reads its wall time and peak resident memory.</summary>
internal static class Measure
{
    public static (double Seconds, long PeakKb, string Output) Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo("/usr/bin/time")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("-f");
        // %e is the elapsed time in seconds and %M the peak resident memory in kilobytes. The @@
        // marks this line among whatever the tool itself writes to standard error.
        info.ArgumentList.Add("@@%e %M");
        info.ArgumentList.Add(tool);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        // Both pipes are drained at once; reading one to its end first could block forever once
        // the child fills the other.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        var output = stdout.Result;
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException(tool + " failed (" + p.ExitCode + "): " + stderr + output);
        }

        var line = stderr.Split('\n').Last(l => l.StartsWith("@@", StringComparison.Ordinal))[2..].Split(' ');
        return (double.Parse(line[0], CultureInfo.InvariantCulture), long.Parse(line[1], CultureInfo.InvariantCulture), output);
    }
}
