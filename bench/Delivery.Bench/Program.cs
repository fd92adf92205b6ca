using System.Globalization;

namespace GameShell.Delivery.Bench;

/// <summary>
/// The device side of the delivery benchmark (the wrk side is run.sh): many devices downloading archives at
/// once through the caches, half of them resuming with a Range, every byte compared with the packed archive.
/// </summary>
public static class Program
{
    private const string Usage = "usage: GameShell.Delivery.Bench downloads --release-dir DIR --cdn URL [--cdn URL] [--count N] [--seed N]";

    /// <summary>Exit 0 when every download was byte-identical, 1 when one was not, 2 for bad arguments.</summary>
    public static async Task<int> Main(string[] args)
    {
        if (args.Length == 0 || args[0] != "downloads")
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        string? releaseDir = null;
        var cdns = new List<string>();
        int count = 1000;
        int seed = 1;
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--release-dir": releaseDir = args[i + 1]; break;
                case "--cdn": cdns.Add(args[i + 1].TrimEnd('/')); break;
                case "--count": count = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (releaseDir is null || cdns.Count == 0 || count is < 1 or > 10_000)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        return await ParallelDownloads.RunAsync(releaseDir, cdns, count, seed);
    }
}
