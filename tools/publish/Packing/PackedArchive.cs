using GameShell.Publish.Deltas;
using GameShell.Publish.Records;

namespace GameShell.Publish.Packing;

/// <summary>One archive of a packed release.</summary>
/// <param name="Entry">Its entry in the version record.</param>
/// <param name="ArchivePath">The archive written, or null when the previous release's archive is kept.</param>
/// <param name="FileCount">Files it unpacks.</param>
public sealed record PackedArchive(AssetHotUpdateData Entry, string? ArchivePath, int FileCount)
{
    /// <summary>The delta archives made for it, in the order of its "AssetDeltas".</summary>
    public IReadOnlyList<MadeDelta> Deltas { get; init; } = [];

    /// <summary>Whether the content is unchanged and the previous archive (version, size, URLs) is kept.</summary>
    public bool Kept => ArchivePath is null;
}
