/*
 * Shows packing progress as console bars: ArchiveStarted must come first for each asset name,
 * because the later calls look its bar up by that name and throw KeyNotFoundException without it.
 */
using GameShell.Publish.Packing;
using Spectre.Console;

namespace GameShell.Publish.Cli;

/// <summary>One progress bar per archive, advanced per file entry written.</summary>
internal sealed class SpectrePackProgress : IPackProgress
{
    private readonly ProgressContext _context;
    private readonly Dictionary<string, ProgressTask> _tasks = new(StringComparer.Ordinal);

    public SpectrePackProgress(ProgressContext context)
    {
        _context = context;
    }

    /// <summary>
    /// Zero files still give a maximum of 1, so the bar starts empty.
    /// </summary>
    public void ArchiveStarted(string assetName, int fileCount) =>
        _tasks[assetName] = _context.AddTask(Markup.Escape(assetName), maxValue: Math.Max(fileCount, 1));

    public void EntryWritten(string assetName, string entryName) => _tasks[assetName].Increment(1);

    public void ArchiveDone(PackedArchive archive)
    {
        var task = _tasks[archive.Entry.AssetName];
        task.Description = Markup.Escape(archive.Entry.AssetName + (archive.Kept ? " (unchanged, kept)" : ""));
        // Fills the bar however few entries were reported, so a zero-file archive ends at 1 of 1.
        task.Value = task.MaxValue;
        task.StopTask();
    }
}
