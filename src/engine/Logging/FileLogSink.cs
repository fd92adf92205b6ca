namespace Bramble.Logging;

/// <summary>Appends entries to a text file, one line each, flushed per line so a killed process keeps its log.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly Lock _lock = new();

    /// <summary>Opens (creating folders as needed) the file for appending.</summary>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    public FileLogSink(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        FilePath = path;
    }

    /// <summary>The file written to.</summary>
    public string FilePath { get; }

    /// <inheritdoc />
    public void Write(LogEntry entry)
    {
        lock (_lock)
        {
            _writer.WriteLine(entry.ToString());
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (_lock)
        {
            _writer.Dispose();
        }
    }
}
