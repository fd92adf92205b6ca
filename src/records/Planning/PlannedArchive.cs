namespace GameShell.Records;

/// <summary>What a device does with one archive of the target record.</summary>
/// <param name="AssetName">The archive.</param>
/// <param name="InstalledVer">Its version in the installed record, or null when the device has none.</param>
/// <param name="TargetVer">Its version in the target record.</param>
/// <param name="AssetSize">Its size in the target record, in bytes.</param>
/// <param name="Download">Whether the device downloads it (missing, or versions differ as text).</param>
/// <param name="DeltaSize">When downloaded: the size of the target's delta from the installed version, or null when it lists none (or a list devices refuse).</param>
public sealed record PlannedArchive(string AssetName, string? InstalledVer, string TargetVer, long AssetSize, bool Download, long? DeltaSize = null)
{
    /// <summary>What a device that applies deltas downloads for this archive.</summary>
    public long BytesWithDeltas => Download ? DeltaSize ?? AssetSize : 0;
}
