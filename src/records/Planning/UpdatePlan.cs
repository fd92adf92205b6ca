namespace GameShell.Records;

/// <summary>What a device on an installed record does when it is sent a target record.</summary>
/// <param name="Archives">Per archive of the target record, in order.</param>
/// <param name="DownloadBytes">Bytes to download, the sum of the downloaded archives' sizes.</param>
/// <param name="PromptMegabytes">The size the mobile-network prompt shows, in megabytes.</param>
/// <param name="FreeSpaceMegabytes">Free megabytes the storage gate requires before downloading.</param>
/// <param name="LogLines">The lines the device logs while comparing.</param>
public sealed record UpdatePlan(
    IReadOnlyList<PlannedArchive> Archives,
    long DownloadBytes,
    int PromptMegabytes,
    int FreeSpaceMegabytes,
    IReadOnlyList<string> LogLines)
{
    /// <summary>Bytes a device that applies deltas downloads: each downloaded archive's delta where the target lists one from the installed version.</summary>
    public long DownloadBytesWithDeltas => Archives.Sum(a => a.BytesWithDeltas);
}
