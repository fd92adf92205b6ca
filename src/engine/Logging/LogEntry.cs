namespace Bramble.Logging;

/// <summary>One line of the engine log.</summary>
/// <param name="Level">Severity.</param>
/// <param name="Message">The text as the caller wrote it.</param>
/// <param name="Frame">The frame number when the entry was written.</param>
public sealed record LogEntry(LogLevel Level, string Message, long Frame)
{
    /// <summary>The one-line form written to files and the console: level first.</summary>
    public override string ToString() => Level switch
    {
        LogLevel.Info => "INFO ",
        LogLevel.Warning => "WARN ",
        _ => "ERROR",
    } + " " + Message.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);
}
