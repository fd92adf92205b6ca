namespace GameShell.Launcher;

/// <summary>One archive planning queues, and whether it comes as its <see cref="Delta"/> or whole (null).</summary>
/// <param name="Archive">The target record's archive.</param>
/// <param name="Delta">The delta planning found a sound base for, or null for the full archive.</param>
internal sealed record ArchiveChoice(AssetHotUpdateData Archive, AssetDelta? Delta)
{
    /// <summary>The bytes the download brings: the delta's size, else the archive's.</summary>
    public long DownloadBytes => Delta?.DeltaSize ?? Archive.AssetSize;
}
