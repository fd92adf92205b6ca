using System.Net.Http;
using global::Framework.Inner;

namespace GameShell.Framework.Tests.Download;

/// <summary>Leaves a partial file as an earlier job would have: its bytes and, beside it, the host's current validator.</summary>
internal static class PartialFileSeed
{
    public static void Write(string url, string partialPath, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(partialPath)!);
        File.WriteAllBytes(partialPath, bytes);
        using var http = new HttpClient();
        using var head = http.Send(new HttpRequestMessage(HttpMethod.Head, url));
        var etag = head.Headers.ETag?.ToString();
        var modified = head.Content.Headers.LastModified?.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        File.WriteAllText(ZipDownloadMachine.ValidatorPathOf(partialPath), ZipDownloadMachine.ValidatorText(etag, modified));
    }
}
