using global::Framework.Inner;
using DownloadService = global::Framework.Inner.Download;

namespace GameShell.Framework.Tests.Download;

/// <summary>Starts one archive job that chooses its hand-over by a memory budget, and records its handler calls.</summary>
internal sealed class ArchiveJobProbe
{
    public ArchiveJobProbe(string url, string partialPath, long assetSize, long memoryBudget)
    {
        Job = DownloadService.Instance.DownloadArchive(
            url,
            partialPath,
            assetSize,
            memoryBudget,
            Successes.Add,
            (error, delete) => Failures.Add((error, delete)));
    }

    public DownloadMachine Job { get; }

    public List<DownloadedArchive> Successes { get; } = [];

    public List<(string Error, bool Delete)> Failures { get; } = [];

    public int Calls => Successes.Count + Failures.Count;
}
