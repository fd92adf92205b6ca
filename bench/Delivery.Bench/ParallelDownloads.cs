/*
 * Checks that many simultaneous downloads through the caches return exactly the bytes in the
 * release folder. It loads the archives into memory, draws one plan per download (archive, cache,
 * start offset), starts the tasks behind a shared gate and opens that gate once. Each task
 * compares its answer with the bytes in memory, and the method prints the totals and turns them
 * into an exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;

namespace GameShell.Delivery.Bench;

/// <summary>Devices downloading the release's archives at the same moment through the caches.</summary>
internal static class ParallelDownloads
{
    /// <summary>
    /// Url holds only the path of the recorded address; the host comes from the cache chosen for
    /// each download.
    /// </summary>
    private sealed record Archive(string Name, string Url, byte[] Bytes);

    public static async Task<int> RunAsync(string releaseDir, IReadOnlyList<string> cdns, int count, int seed)
    {
        // The record names each archive's path under the content hosts' base URL.
        using var record = JsonDocument.Parse(File.ReadAllText(Path.Combine(releaseDir, "HotUpdateConfig.json")));
        var archives = new List<Archive>();
        foreach (var asset in record.RootElement.GetProperty("AllAssetDatas").EnumerateArray())
        {
            string name = asset.GetProperty("AssetName").GetString()!;
            string path = Path.Combine(releaseDir, name);
            if (File.Exists(path))
            {
                // Entries whose file is not in the release folder are skipped, so only archives
                // that can be compared take part.
                archives.Add(new Archive(name, new Uri(asset.GetProperty("DownloadUrl").GetString()!).AbsolutePath, File.ReadAllBytes(path)));
            }
        }
        var random = new Random(seed);
        // ToList draws the plans here, in index order, so the same seed and archives give the same
        // plans. Caches are used in turn.
        var plans = Enumerable.Range(0, count).Select(i =>
        {
            var archive = archives[random.Next(archives.Count)];
            // Odd indexes resume from a random offset of at least 1, even ones fetch the whole
            // archive; 0 therefore marks a download without a Range header.
            long from = i % 2 == 1 ? random.NextInt64(1, archive.Bytes.Length) : 0;
            return (Archive: archive, Cdn: cdns[i % cdns.Count], From: from);
        }).ToList();

        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            Timeout = TimeSpan.FromMinutes(2),
        };
        var clock = Stopwatch.StartNew();
        var start = new TaskCompletionSource();
        var downloads = plans.Select(async plan =>
        {
            // Every task waits here until SetResult, so building the list does not give early
            // downloads a head start.
            await start.Task;
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(plan.Cdn).GetLeftPart(UriPartial.Authority) + plan.Archive.Url);
            if (plan.From > 0)
            {
                request.Headers.Range = new RangeHeaderValue(plan.From, null);
            }
            try
            {
                using var response = await http.SendAsync(request);
                byte[] body = await response.Content.ReadAsByteArrayAsync();
                // A resumed download must answer 206 with just the tail: from 40 of 100 bytes, 60
                // bytes must match. A 200 with the whole body counts as not identical.
                int expectStatus = plan.From > 0 ? 206 : 200;
                bool same = (int)response.StatusCode == expectStatus && body.AsSpan().SequenceEqual(plan.Archive.Bytes.AsSpan((int)plan.From));
                return (Ok: same, Bytes: (long)body.Length, Problem: same ? null : $"{plan.Archive.Name} from {plan.From}: HTTP {(int)response.StatusCode}, {body.Length} bytes");
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                return (Ok: false, Bytes: 0L, Problem: $"{plan.Archive.Name} from {plan.From}: {e.Message}");
            }
        }).ToList();
        start.SetResult();
        var results = await Task.WhenAll(downloads);
        clock.Stop();

        long bytes = results.Sum(r => r.Bytes);
        int identical = results.Count(r => r.Ok);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"downloads: {count} at once ({plans.Count(p => p.From > 0)} ranged) through {cdns.Count} caches: {identical} byte-identical, {count - identical} not; {bytes / 1e6:0.0} MB in {clock.Elapsed.TotalSeconds:0.00} s"));
        foreach (string? problem in results.Where(r => !r.Ok).Select(r => r.Problem).Take(10))
        {
            Console.WriteLine("  " + problem);
        }
        return identical == count ? 0 : 1;
    }
}
