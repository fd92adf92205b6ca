using GameShell.PatchServer.Releases;
using GameShell.Publish.Packing;
using GameShell.Publish.Records;

namespace GameShell.Publish.Deltas;

/// <summary>Finds the older releases to make deltas from: the channel's latest ones in a server folder, and releases given by path.</summary>
public static class DeltaSources
{
    /// <summary>Default number of a channel's latest releases that get deltas.</summary>
    public const int DefaultCount = 3;

    /// <summary>
    /// The channel's staged release (when there is one) and then its history from the current release back,
    /// each release once, at most <paramref name="count"/> of them.
    /// </summary>
    /// <exception cref="ContentRefusedException">The index or a record cannot be read.</exception>
    public static IReadOnlyList<DeltaSource> FromServer(string serverRoot, string channel, int count)
    {
        var store = new ReleaseStore(serverRoot);
        ReleaseIndex index;
        try
        {
            index = store.ReadIndex();
        }
        catch (InvalidDataException e)
        {
            throw new ContentRefusedException(e.Message, e);
        }
        if (!index.Channels.TryGetValue(channel, out var releases))
        {
            return [];
        }
        var ids = new List<string>();
        if (releases.Staged is { } staged)
        {
            ids.Add(staged.Release);
        }
        for (int i = releases.History.Count - 1; i >= 0; i--)
        {
            ids.Add(releases.History[i]);
        }
        return ids.Distinct(StringComparer.Ordinal).Take(count)
            .Select(id => new DeltaSource("release " + id, ReadRecord(store.RecordPath(id)), null, store.ContentRoot))
            .ToList();
    }

    /// <summary>
    /// A release given by path: a folder holding "HotUpdateConfig.json" and, per archive, its unpacked folder
    /// ("AssetBundle/") or its archive ("AssetBundle.zip"); archives found in neither are taken from
    /// <paramref name="contentRoot"/> when it is given.
    /// </summary>
    /// <exception cref="ContentRefusedException">The folder holds no readable record.</exception>
    public static DeltaSource FromPath(string folder, string? contentRoot)
    {
        if (!Directory.Exists(folder))
        {
            throw new ContentRefusedException($"delta source {folder} is not a folder");
        }
        return new DeltaSource(folder, ReadRecord(Path.Combine(folder, ReleasePacker.RecordFileName)), folder, contentRoot);
    }

    private static HotUpdateConfig ReadRecord(string path)
    {
        try
        {
            return VersionRecordJson.ReadFile(path);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw new ContentRefusedException($"cannot read the record of a release to make deltas from: {e.Message}", e);
        }
    }
}
