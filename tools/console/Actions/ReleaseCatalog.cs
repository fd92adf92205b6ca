using GameShell.PatchServer.Releases;
using GameShell.Publish.Planning;
using GameShell.Publish.Records;

namespace GameShell.ReleaseConsole.Actions;

/// <summary>Reads the release store for the pages: the index, the published releases, their records and the update plans between them.</summary>
public sealed class ReleaseCatalog
{
    private readonly ReleaseStore _store;

    /// <summary>A catalog of <paramref name="store"/>.</summary>
    public ReleaseCatalog(ReleaseStore store)
    {
        _store = store;
    }

    /// <summary>The release index.</summary>
    /// <exception cref="ConsoleRefusal">The index cannot be read.</exception>
    public ReleaseIndex ReadIndex()
    {
        try
        {
            return _store.ReadIndex();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw new ConsoleRefusal(503, "the release index cannot be read: " + e.Message);
        }
    }

    /// <summary>Ids of every published release, sorted.</summary>
    public List<string> Releases()
    {
        string folder = Path.Combine(_store.Root, "releases");
        if (!Directory.Exists(folder))
        {
            return [];
        }
        return Directory.EnumerateDirectories(folder)
            .Select(Path.GetFileName)
            .Where(n => n is not null && ReleaseName.IsPlain(n) && File.Exists(_store.RecordPath(n)))
            .Select(n => n!)
            .OrderBy(n => n.Length).ThenBy(n => n, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>The record of <paramref name="release"/>, or null when it is missing or unreadable.</summary>
    public HotUpdateConfig? Record(string release)
    {
        try
        {
            return VersionRecordJson.Read(File.ReadAllText(_store.RecordPath(release)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>What a device holding <paramref name="installed"/> does when it is sent <paramref name="target"/>, by the device's rules.</summary>
    public static UpdatePlan Plan(HotUpdateConfig target, HotUpdateConfig installed) => UpdatePlanner.Plan(target, installed);
}
