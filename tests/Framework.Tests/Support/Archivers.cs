using System.Diagnostics;

namespace GameShell.Framework.Tests.Support;

/// <summary>Runs the archivers installed on the machine, each in a time zone of its own.</summary>
internal static class Archivers
{
    /// <summary>7-Zip's command: Debian's 7zip package installs it as 7zz (older packages as 7z).</summary>
    public static string SevenZip { get; } = Find("7zz") is not null ? "7zz" : "7z";

    public static string? Find(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    /// <summary>Runs <paramref name="command"/> with /bin/sh in <paramref name="folder"/>, with TZ set for that process only.</summary>
    public static void Run(string folder, string timeZone, string command)
    {
        var info = new ProcessStartInfo("/bin/sh")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(command);
        info.Environment["TZ"] = timeZone;
        using var process = Process.Start(info) ?? throw new InvalidOperationException("cannot start /bin/sh");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, command + " exited with " + process.ExitCode + ": " + stdout.Result + stderr);
    }
}
