using GameShell.Publish.Cli;
using GameShell.Publish.Packing;
using Spectre.Console;

namespace GameShell.Publish;

/// <summary>Entry point of the release packer.</summary>
public static class Program
{
    /// <summary>Runs one command; see <see cref="PublishCli"/>.</summary>
    public static int Main(string[] args) =>
        new PublishCli(AnsiConsole.Console, Environment.GetEnvironmentVariable, Console.In, new FrameworkArchiveWriter()).Run(args);
}
