namespace GameShell.Framework.Tests.Support;

/// <summary>Runs a command-line tool (zip, unzip, curl) and returns its exit code and output.</summary>
internal static class ToolRunner
{
    public static (int ExitCode, string Output) Run(string tool, string workingDirectory, params string[] args)
    {
        var result = ChildProcess.Run(tool, args, info => info.WorkingDirectory = workingDirectory, Timeout.InfiniteTimeSpan);
        return (result.ExitCode, result.Stdout + result.Stderr);
    }
}
