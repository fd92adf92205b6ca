/*
 * Compares ways of downloading one archive from a local server. Compare starts the server and runs
 * curl and then this same executable with a command for each way, every one as a separate process
 * under Measure. GetIntoMemory, ArchiveJob and Raw do the work of those child processes: each
 * times its own transfer and prints the seconds as its only standard output, which Compare parses.
 * A non-zero exit code from a child makes Measure throw, so a failed download ends the comparison.
 */
using System.Diagnostics;
using System.Globalization;
using Bramble.Hosting;
using Bramble.Net;
using GameShell.PatchServer.ContentHosts;
using DownloadService = Framework.Inner.Download;

namespace GameShell.Framework.Bench;

/// <summary>Downloads over loopback: curl against the engine's request into memory and against the archive job.</summary>
internal static class DownloadBench
{
    public static void Compare(string work, string archive)
    {
        // The program starts itself again for each way, so a peak memory figure belongs to that
        // way alone and not to the server or an earlier run.
        var self = Environment.ProcessPath!;
        var length = new FileInfo(archive).Length;
        using var server = ContentHostServer.StartAsync(Path.GetDirectoryName(archive)!).GetAwaiter().GetResult();
        var url = server.UrlOf(Path.GetFileName(archive));

        // One warm-up each so that page cache and server JIT do not favour the second side.
        Measure.Run("curl", "-s", "-o", "/dev/null", url);
        Measure.Run(self, "download", url);

        var curl = Measure.Run("curl", "-s", "-o", "/dev/null", url);
        var memory = Measure.Run(self, "download", url);
        var partial = Path.Combine(work, "archive.temp");
        var job = Measure.Run(self, "zipjob", url, partial);
        var raw = Measure.Run(self, "raw", url);
        // These are the seconds the child measured itself, without process start-up; the Seconds
        // of a Measure result cover the whole life of the process.
        var rawInner = double.Parse(raw.Output.Trim(), CultureInfo.InvariantCulture);
        var memoryInner = double.Parse(memory.Output.Trim(), CultureInfo.InvariantCulture);
        var jobInner = double.Parse(job.Output.Trim(), CultureInfo.InvariantCulture);
        var mb = length / 1048576.0;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "download curl        : {0:F3} s, {1:F0} MB/s, peak {2:F0} MB", curl.Seconds, mb / curl.Seconds, curl.PeakKb / 1024.0));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "download into memory : {0:F3} s in process ({1:F2} s with start-up), {2:F0} MB/s, peak {3:F0} MB ({4:F2}x the body)", memoryInner, memory.Seconds, mb / memoryInner, memory.PeakKb / 1024.0, memory.PeakKb * 1024.0 / length));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "download archive job : {0:F3} s in process, {1:F0} MB/s, peak {2:F0} MB (HEAD, GET into memory, partial file written and read back)", jobInner, mb / jobInner, job.PeakKb / 1024.0));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "download HttpClient  : {0:F3} s in process, {1:F0} MB/s, peak {2:F0} MB (reference: sized array, no engine)", rawInner, mb / rawInner, raw.PeakKb / 1024.0));
        // Curl's time is divided by ours, so above 1 means faster than curl: 0.50 s against 0.25 s
        // prints 2.00x. Curl's side includes its start-up.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "download ratio       : {0:F2}x curl into memory, {1:F2}x curl as archive job, {2:F2}x curl for plain HttpClient (curl wall time vs in-process time)", curl.Seconds / memoryInner, curl.Seconds / jobInner, curl.Seconds / rawInner));
    }

    /// <summary>
    /// Downloads through the engine's web request, with a headless host that runs until the request
    /// is done. Returns 1 without printing a time if the request failed or delivered no data.
    /// </summary>
    public static int GetIntoMemory(string url)
    {
        using var host = new HeadlessHost(realClock: true);

        // One HEAD first, so the timing is the transfer, not the first call's JIT and connect.
        var warm = WebRequest.Head(url);
        warm.Send();
        host.RunUntil(() => warm.IsDone, int.MaxValue, 0.0005);
        warm.Dispose();

        var sw = Stopwatch.StartNew();
        var request = WebRequest.Get(url).Send();
        host.RunUntil(() => request.IsDone, int.MaxValue, 0.0005);
        var seconds = sw.Elapsed.TotalSeconds;
        if (request.IsHttpError || request.IsNetworkError || request.Data is null)
        {
            Console.Error.WriteLine("download failed: " + request.Error);
            return 1;
        }

        Console.WriteLine(seconds.ToString("F4", CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>The floor the engine's request can reach: HttpClient into an array sized from the announced length.</summary>
    public static int Raw(string url)
    {
        using var client = new HttpClient();
        // The HEAD request opens the connection and runs the client code once before the clock
        // starts, as in GetIntoMemory.
        using (var warm = new HttpRequestMessage(HttpMethod.Head, url))
        {
            client.Send(warm).Dispose();
        }

        var sw = Stopwatch.StartNew();
        // Returning at the headers keeps HttpClient from buffering the body itself, so the bytes
        // go straight into the array below. The server must announce a length, as the array is
        // sized from it.
        using var response = client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
        var length = response.Content.Headers.ContentLength!.Value;
        var buffer = new byte[length];
        using var stream = response.Content.ReadAsStream();
        var at = 0;
        while (at < buffer.Length)
        {
            // A read may return fewer bytes than asked for, so the loop goes on from the position
            // reached; one read asks for at most 1 MiB.
            var n = stream.ReadAsync(buffer.AsMemory(at, Math.Min(buffer.Length - at, 1 << 20))).AsTask().GetAwaiter().GetResult();
            if (n == 0)
            {
                break;
            }

            at += n;
        }

        Console.WriteLine(sw.Elapsed.TotalSeconds.ToString("F4", CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>
    /// Times the archive job from the call until one of its callbacks has run. No warm-up request
    /// is made here, so the time includes the first connection.
    /// </summary>
    public static int ArchiveJob(string url, string partial)
    {
        // Removes a partial file left by an earlier run, so the job has to fetch the whole
        // archive. A missing file is no error for File.Delete.
        File.Delete(partial);
        using var host = new HeadlessHost(realClock: true);
        var sw = Stopwatch.StartNew();
        byte[]? bytes = null;
        string? error = null;
        // The wait below ends when either variable is set, so an error callback without a message
        // must still store some text.
        DownloadService.Instance.DownloadZipFile(url, partial, b => bytes = b, (e, _) => error = e ?? "failed");
        host.RunUntil(() => bytes is not null || error is not null, int.MaxValue, 0.0005);
        var seconds = sw.Elapsed.TotalSeconds;
        if (bytes is null)
        {
            Console.Error.WriteLine("archive job failed: " + error);
            return 1;
        }

        Console.WriteLine(seconds.ToString("F4", CultureInfo.InvariantCulture));
        return 0;
    }
}
