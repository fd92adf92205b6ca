using System.Text.Json;

namespace GameShell.ReleaseConsole.Actions;

/// <summary>
/// The console's audit log: one JSON object per line in "audit.jsonl" of the console's state folder, appended and
/// flushed to disk before the action's answer is sent. Thread-safe within the process.
/// </summary>
public sealed class AuditLog
{
    /// <summary>File name of the log in the state folder.</summary>
    public const string FileName = "audit.jsonl";

    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };
    private readonly object _gate = new();

    /// <summary>The log in <paramref name="stateFolder"/> (created when missing).</summary>
    public AuditLog(string stateFolder)
    {
        Directory.CreateDirectory(stateFolder);
        Path = System.IO.Path.Combine(stateFolder, FileName);
    }

    /// <summary>Path of the log file.</summary>
    public string Path { get; }

    /// <summary>Appends <paramref name="entry"/> and flushes it to disk.</summary>
    public void Append(AuditEntry entry)
    {
        string line = JsonSerializer.Serialize(entry, Json) + "\n";
        lock (_gate)
        {
            using var file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
            file.Write(System.Text.Encoding.UTF8.GetBytes(line));
            file.Flush(flushToDisk: true);
        }
    }

    /// <summary>The newest <paramref name="count"/> entries, newest first; unreadable lines are skipped.</summary>
    public List<AuditEntry> Newest(int count)
    {
        string[] lines;
        lock (_gate)
        {
            lines = File.Exists(Path) ? File.ReadAllLines(Path) : [];
        }
        var entries = new List<AuditEntry>();
        for (int i = lines.Length - 1; i >= 0 && entries.Count < count; i--)
        {
            try
            {
                if (JsonSerializer.Deserialize<AuditEntry>(lines[i], Json) is { } entry)
                {
                    entries.Add(entry);
                }
            }
            catch (JsonException)
            {
                // A torn last line from a crash is not an entry.
            }
        }
        return entries;
    }
}
