namespace Bramble.Logging;

/// <summary>Writes entries to standard error, one line each.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly Lock _lock = new();

    /// <inheritdoc />
    public void Write(LogEntry entry)
    {
        lock (_lock)
        {
            Console.Error.WriteLine(entry.ToString());
        }
    }
}
