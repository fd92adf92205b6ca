namespace GameShell.Launcher;

/// <summary>
/// What planning found about the installed folder one archive's delta would build on: whether it passes the
/// installed record's digests (<see cref="Problem"/> null) and how many bytes of it the target changes.
/// </summary>
/// <param name="AssetName">The archive.</param>
/// <param name="Delta">The delta the archive would use.</param>
/// <param name="Problem">Why the folder cannot be the delta's base, as a sentence for the log; null when it can.</param>
/// <param name="ChangedBytes">Sizes of the installed files the target lists with another digest (the files the delta patches or replaces).</param>
public sealed record DeltaBase(string AssetName, AssetDelta Delta, string? Problem, long ChangedBytes)
{
    /// <summary>
    /// Whether the folder, failing the installed record, holds exactly the target's files: an earlier run switched
    /// them in and was killed before its commit. The folder is kept and nothing is downloaded for it.
    /// </summary>
    public bool HoldsTarget { get; init; }

    /// <summary>Whether the archive's update downloads this delta.</summary>
    public bool IsSound => Problem is null;

    /// <summary>
    /// Free space the delta's install needs: the delta download (its partial file), the delta unpacked into the
    /// staging folder (files carried whole and patches, counted at the delta's own size as a full archive's
    /// contents are counted at the archive's size), and every file the target changes rebuilt at its installed size.
    /// Unchanged files are hard-linked and cost nothing; files carried whole are counted twice, on the safe side.
    /// </summary>
    public long NeededBytes => SaturatingAdd(SaturatingAdd(Delta.DeltaSize, Delta.DeltaSize), ChangedBytes);

    private static long SaturatingAdd(long a, long b) => a > long.MaxValue - b ? long.MaxValue : a + b;
}
