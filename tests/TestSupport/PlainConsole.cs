using Spectre.Console;

namespace GameShell.TestSupport;

/// <summary>A console for a tool's command line under test: no colours, no prompts, a fixed width, everything written to one writer.</summary>
public static class PlainConsole
{
    /// <summary>A console writing to <paramref name="output"/>, <paramref name="width"/> columns wide (tables wrap there).</summary>
    public static IAnsiConsole Create(TextWriter output, int width = 200)
    {
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Ansi = AnsiSupport.No,
            ColorSystem = ColorSystemSupport.NoColors,
            Interactive = InteractionSupport.No,
            Out = new AnsiConsoleOutput(output),
        });
        console.Profile.Width = width;
        return console;
    }
}
