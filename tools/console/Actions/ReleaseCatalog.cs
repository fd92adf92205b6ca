using GameShell.PatchServer.Bucket;
using GameShell.PatchServer.Releases;
using GameShell.ReleaseConsole.Stores;

namespace GameShell.ReleaseConsole.Actions;

/// <summary>Reads the release store for the pages: the index, the published releases, their records and the update plans between them.</summary>
public sealed class ReleaseCatalog
{
    private readonly IConsoleStore _store;

    /// <summary>A catalog of <paramref name="store"/>.</summary>
    public ReleaseCatalog(IConsoleStore store)
    {
        _store = store;
    }

    /// <summary>The release index.</summary>
    /// <exception cref="ConsoleRefusalException">The index cannot be read.</exception>
    public async Task<ReleaseIndex> ReadIndexAsync(CancellationToken cancellationToken)
    {
        try
        {
            return await _store.ReadIndexAsync(cancellationToken);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or BucketUnavailableException)
        {
            throw new ConsoleRefusalException(503, "the release index cannot be read: " + e.Message);
        }
    }

    /// <summary>Ids of every published release, sorted.</summary>
    /// <exception cref="ConsoleRefusalException">The store cannot be listed.</exception>
    public async Task<List<string>> ReleasesAsync(CancellationToken cancellationToken)
    {
        try
        {
            return (await _store.ListReleasesAsync(cancellationToken)).OrderBy(n => n.Length).ThenBy(n => n, StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BucketUnavailableException)
        {
            throw new ConsoleRefusalException(503, "the published releases cannot be listed: " + e.Message);
        }
    }

    /// <summary>The record of <paramref name="release"/>, or null when it is missing or unreadable.</summary>
    public async Task<HotUpdateConfig?> RecordAsync(string release, CancellationToken cancellationToken)
    {
        try
        {
            string? text = await _store.ReadRecordAsync(release, cancellationToken);
            // By the device's rules, as the plans shown from it are.
            return HotUpdateConfigJson.TryRead(text, out var record, out _) ? record : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or BucketUnavailableException)
        {
            return null;
        }
    }

    /// <summary>What a device holding <paramref name="installed"/> does when it is sent <paramref name="target"/>, by the device's rules.</summary>
    public static UpdatePlan Plan(HotUpdateConfig target, HotUpdateConfig installed) => UpdatePlanner.Plan(target, installed);
}
