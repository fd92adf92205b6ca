namespace Bramble.Android;

/// <summary>
/// Writes a call journal to a file as JSON lines while the app runs: the entries so far, then each new one
/// as it is recorded, flushed line by line so a killed process leaves every finished call in the file.
/// </summary>
public sealed class JournalFile : IDisposable
{
    private readonly CallJournal _journal;
    private readonly StreamWriter _writer;

    /// <summary>Creates (or truncates) <paramref name="path"/> and starts writing <paramref name="journal"/> to it.</summary>
    /// <exception cref="IOException">The file cannot be created.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written.</exception>
    public JournalFile(CallJournal journal, string path)
    {
        ArgumentNullException.ThrowIfNull(journal);
        ArgumentNullException.ThrowIfNull(path);
        _journal = journal;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        _writer = new StreamWriter(path, append: false, new System.Text.UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        Path = path;
        foreach (var e in journal.Entries)
        {
            _writer.WriteLine(e.ToJsonLine());
        }

        journal.Recorded += Write;
    }

    /// <summary>The file written.</summary>
    public string Path { get; }

    /// <summary>Stops writing and closes the file.</summary>
    public void Dispose()
    {
        _journal.Recorded -= Write;
        _writer.Dispose();
    }

    private void Write(JournalEntry entry) => _writer.WriteLine(entry.ToJsonLine());
}
