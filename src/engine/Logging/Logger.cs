namespace Bramble.Logging;

/// <summary>The engine log: information, warning and error lines fanned out to sinks. Thread-safe.</summary>
public sealed class Logger
{
    private ILogSink[] _sinks = [];
    private readonly Lock _lock = new();
    private readonly Func<long> _frame;

    /// <summary>Creates a log that stamps entries with the frame number given by <paramref name="frame"/>.</summary>
    public Logger(Func<long>? frame = null)
    {
        _frame = frame ?? (() => 0);
    }

    /// <summary>Adds a sink; entries written from now on reach it.</summary>
    public void AddSink(ILogSink sink)
    {
        lock (_lock)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    /// <summary>Removes a sink added before.</summary>
    public void RemoveSink(ILogSink sink)
    {
        lock (_lock)
        {
            _sinks = [.. _sinks.Where(s => !ReferenceEquals(s, sink))];
        }
    }

    /// <summary>Writes an information line.</summary>
    public void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes a warning line.</summary>
    public void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error line.</summary>
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes a line at <paramref name="level"/>.</summary>
    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message ?? string.Empty, _frame());
        foreach (var sink in _sinks)
        {
            sink.Write(entry);
        }
    }
}
