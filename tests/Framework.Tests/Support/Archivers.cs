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
        var result = ChildProcess.Run("/bin/sh", ["-c", command], info =>
        {
            info.WorkingDirectory = folder;
            info.Environment["TZ"] = timeZone;
        }, Timeout.InfiniteTimeSpan);
        Assert.True(result.ExitCode == 0, command + " exited with " + result.ExitCode + ": " + result.Stdout + result.Stderr);
    }
}
