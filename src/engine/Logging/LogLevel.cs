namespace Bramble.Logging;

/// <summary>Severity of a log entry.</summary>
public enum LogLevel
{
    /// <summary>Ordinary progress.</summary>
    Info,

    /// <summary>Something unexpected that the program recovers from.</summary>
    Warning,

    /// <summary>A failure.</summary>
    Error,
}
