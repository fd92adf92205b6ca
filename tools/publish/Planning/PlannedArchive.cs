namespace GameShell.Publish.Planning;

/// <summary>What a device does with one archive of the target record.</summary>
/// <param name="AssetName">The archive.</param>
/// <param name="InstalledVer">Its version in the installed record, or null when the device has none.</param>
/// <param name="TargetVer">Its version in the target record.</param>
/// <param name="AssetSize">Its size in the target record, in bytes.</param>
/// <param name="Download">Whether the device downloads it (missing, or versions differ as text).</param>
public sealed record PlannedArchive(string AssetName, string? InstalledVer, string TargetVer, long AssetSize, bool Download);
