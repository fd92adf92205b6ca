using System.Globalization;
using Bramble.Logging;

namespace GameShell.Launcher;

/// <summary>
/// Planning's rules: which archives of the target record to download, in record order, each as its delta or whole;
/// the per-archive log lines; and the free space the storage gate asks for. No state; any thread.
/// </summary>
internal static class PatchPlanning
{
    private const double BytesPerMegabyte = 1_048_576d;

    /// <summary>
    /// The archives the installed record lacks or holds at another version, each with the delta
    /// <paramref name="deltaFor"/> picks; writes the comparison lines (<see cref="ArchiveComparison.SelectDownloads"/>).
    /// </summary>
    public static List<ArchiveChoice> Choose(HotUpdateConfig target, HotUpdateConfig installed, Func<AssetHotUpdateData, AssetDelta?> deltaFor, Logger log)
    {
        ArgumentNullException.ThrowIfNull(deltaFor);
        return ArchiveComparison.SelectDownloads(target, installed, log).Select(a => new ArchiveChoice(a, deltaFor(a))).ToList();
    }

    /// <summary>The total the download brings.</summary>
    public static long DownloadBytes(IEnumerable<ArchiveChoice> choices) => choices.Sum(c => c.DownloadBytes);

    /// <summary>The line saying how an archive comes ("delta from V" or "full", with its size), after a refused delta list's warning.</summary>
    public static void LogChoice(ArchiveChoice choice, Logger log)
    {
        ArgumentNullException.ThrowIfNull(choice);
        ArgumentNullException.ThrowIfNull(log);
        var target = choice.Archive;
        if (target.AssetDeltasProblem is { } problem)
        {
            log.Warning("[GameEntry]: the deltas of " + target.AssetName + " are not used: " + problem);
        }

        log.Info(choice.Delta is not { } delta
            ? string.Format(CultureInfo.InvariantCulture, "[GameEntry]: {0}: full, {1} bytes", target.AssetName, target.AssetSize)
            : string.Format(CultureInfo.InvariantCulture, "[GameEntry]: {0}: delta from {1}, {2} bytes", target.AssetName, delta.FromVer, delta.DeltaSize));
    }

    /// <summary>
    /// Whole megabytes of free space an update needs: twice <paramref name="fullBytes"/> by the Parts' rule
    /// (<see cref="ArchiveComparison.DoubledMegabytes"/>) plus <paramref name="deltaNeedBytes"/> rounded up; saturates.
    /// </summary>
    public static int StorageMegabytes(long fullBytes, long deltaNeedBytes)
    {
        var full = ArchiveComparison.DoubledMegabytes(fullBytes);
        var delta = deltaNeedBytes < 1 ? 0 : Math.Ceiling(deltaNeedBytes / BytesPerMegabyte);
        return full + delta >= int.MaxValue ? int.MaxValue : full + (int)delta;
    }
}
