using Bramble.Logging;

namespace GameShell.Launcher;

/// <summary>
/// The installed folders the deltas of an update would build on, checked against the installed record before the
/// mobile-network prompt and the storage gate, so that both count what will really be downloaded: an archive
/// whose folder fails the check is downloaded whole.
/// </summary>
public sealed class DeltaBases
{
    private readonly Dictionary<string, DeltaBase> _bases;

    private DeltaBases(Dictionary<string, DeltaBase> bases) => _bases = bases;

    /// <summary>No archive has a checked base: every archive is downloaded whole.</summary>
    public static DeltaBases None { get; } = new(new Dictionary<string, DeltaBase>(StringComparer.Ordinal));

    /// <summary>The archives to download whose delta has a base to check, with that delta; no file is read.</summary>
    public static List<(AssetHotUpdateData Archive, AssetDelta Delta)> Candidates(HotUpdateConfig target, HotUpdateConfig installed, string persistentPath)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(installed);

        // A silent log: planning writes the comparison lines when it runs.
        return ArchiveComparison.SelectDownloads(target, installed, new Logger())
            .Select(a => (Archive: a, Delta: DeltaChoice.For(a, installed, persistentPath)))
            .Where(c => c.Delta is not null)
            .Select(c => (c.Archive, c.Delta!))
            .ToList();
    }

    /// <summary>
    /// Checks the folder of every candidate against the installed record's digests and measures the files the target
    /// changes. Reads every file of those folders: a worker's call. The folders are checked in parallel.
    /// </summary>
    public static DeltaBases Check(IReadOnlyList<(AssetHotUpdateData Archive, AssetDelta Delta)> candidates, HotUpdateConfig target, HotUpdateConfig installed, string persistentPath)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        var found = new DeltaBase[candidates.Count];
        Parallel.For(0, candidates.Count, i => found[i] = CheckOne(candidates[i].Archive, candidates[i].Delta, target, installed, persistentPath));
        return new DeltaBases(found.ToDictionary(b => b.AssetName, StringComparer.Ordinal));
    }

    /// <summary>The checked base of <paramref name="assetName"/>, or null when planning checked none for it.</summary>
    public DeltaBase? For(string assetName) => _bases.GetValueOrDefault(assetName);

    /// <summary>Every checked base, in no particular order.</summary>
    public IEnumerable<DeltaBase> All => _bases.Values;

    private static DeltaBase CheckOne(AssetHotUpdateData archive, AssetDelta delta, HotUpdateConfig target, HotUpdateConfig installed, string persistentPath)
    {
        var folder = Path.Combine(persistentPath, archive.FolderName);
        var installedFiles = DeltaChoice.InstalledFiles(installed, archive.FolderName) ?? [];
        var targetFiles = DeltaChoice.InstalledFiles(target, archive.FolderName) ?? [];
        var targetDigests = targetFiles
            .GroupBy(f => f.Path, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.First().Md5, StringComparer.Ordinal);
        long changed = 0;
        string? problem;
        try
        {
            problem = DeltaChoice.FolderProblem(folder, installedFiles);
            foreach (var f in problem is null ? installedFiles : [])
            {
                if (targetDigests.TryGetValue(f.Path, out var md5) && !string.Equals(md5, f.Md5, StringComparison.Ordinal))
                {
                    changed += new FileInfo(Path.Combine(folder, f.Path)).Length;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = "the check failed: " + ex.Message;
        }

        return new DeltaBase(archive.AssetName, delta, problem, problem is null ? changed : 0)
        {
            HoldsTarget = problem is not null && targetFiles.Count > 0 && DeltaChoice.HoldsExactly(folder, targetFiles),
        };
    }
}
