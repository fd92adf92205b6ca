/*
 * Wraps one archive download for the tests: constructing it starts the job, and the lists then
 * fill as the service calls back.
 */
using global::Framework.Inner;
using DownloadService = global::Framework.Inner.Download;

namespace GameShell.Framework.Tests.Download;

/// <summary>Starts one archive job and records its handler calls and whether it had left the service's list by then.</summary>
internal sealed class ZipJobProbe
{
    public ZipJobProbe(string url, string partialPath, long assetSize = 0)
    {
        var service = DownloadService.Instance;
        // Both handlers read Job, which is set only when this call returns, so they count on being
        // called later, while the engine is stepped.
        Job = service.DownloadZipFile(
            url,
            partialPath,
            assetSize,
            bytes =>
            {
                Successes.Add(bytes);
                StillListed.Add(service.allLoadingMachines.Contains(Job!));
            },
            (error, delete) =>
            {
                Failures.Add((error, delete));
                StillListed.Add(service.allLoadingMachines.Contains(Job!));
            });
    }

    public DownloadMachine Job { get; }

    public List<byte[]> Successes { get; } = [];

    public List<(string Error, bool Delete)> Failures { get; } = [];

    public List<bool> StillListed { get; } = [];

    /// <summary>
    /// Counts both outcomes together, so a job that reported success and failure would show 2.
    /// </summary>
    public int Calls => Successes.Count + Failures.Count;
}
