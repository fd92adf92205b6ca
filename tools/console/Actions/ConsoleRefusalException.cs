namespace GameShell.ReleaseConsole.Actions;

/// <summary>An action or page the console refuses, with the HTTP status and the message the user sees.</summary>
public sealed class ConsoleRefusalException : Exception
{
    /// <summary>A refusal answered with <paramref name="status"/>.</summary>
    public ConsoleRefusalException(int status, string message)
        : base(message)
    {
        Status = status;
    }

    /// <summary>The HTTP status of the answer.</summary>
    public int Status { get; }
}
