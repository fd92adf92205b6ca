namespace Bramble.Logging;

/// <summary>Receives every log entry. Called on whatever thread logged; implementations are thread-safe.</summary>
public interface ILogSink
{
    /// <summary>Writes one entry.</summary>
    void Write(LogEntry entry);
}
