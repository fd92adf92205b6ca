using GameShell.Publish.Records;

namespace GameShell.Publish.Deltas;

/// <summary>
/// An older release that devices may hold, to make deltas from: its record, and where each archive's files can
/// be found — an unpacked folder beside the record, the archive beside it, or the archive on the server folder's
/// content hosts.
/// </summary>
public sealed class DeltaSource
{
    /// <summary>A source named <paramref name="label"/> with <paramref name="record"/>.</summary>
    /// <param name="label">How messages name it ("release 7", a path).</param>
    /// <param name="record">Its version record.</param>
    /// <param name="folder">A folder holding unpacked archive folders or archives beside the record, or null.</param>
    /// <param name="contentRoot">The server folder's "content/", where archives lie at their URL paths, or null.</param>
    public DeltaSource(string label, HotUpdateConfig record, string? folder, string? contentRoot)
    {
        Label = label;
        Record = record;
        Folder = folder;
        ContentRoot = contentRoot;
    }

    /// <summary>How messages name it.</summary>
    public string Label { get; }

    /// <summary>Its version record.</summary>
    public HotUpdateConfig Record { get; }

    /// <summary>Folder beside the record, or null.</summary>
    public string? Folder { get; }

    /// <summary>Content hosts' folder, or null.</summary>
    public string? ContentRoot { get; }
}
