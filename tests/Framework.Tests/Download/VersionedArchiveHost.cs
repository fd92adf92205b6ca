using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace GameShell.Framework.Tests.Download;

/// <summary>How the host answers a range request.</summary>
internal enum RangeAnswer
{
    /// <summary>As HTTP says: the tail from the asked byte, the whole body when "If-Range" names another version.</summary>
    Honest,

    /// <summary>Ignores "If-Range": always the asked tail of the current version.</summary>
    IgnoresIfRange,

    /// <summary>A 206 whose bytes and "Content-Range" start one byte after the asked one.</summary>
    ShiftedByOne,
}

/// <summary>
/// A real HTTP host on loopback serving one archive whose content can change (a new version behind the same URL),
/// naming its version by "ETag" and/or "Last-Modified", with ranges and "If-Range". Records every request.
/// </summary>
internal sealed class VersionedArchiveHost : IAsyncDisposable
{
    private LoopbackWebHost _host = null!;
    private volatile byte[] _bytes = [];
    private volatile int _version;
    private volatile byte[]? _afterNextHead;

    public string Url => _host.BaseUrl + "/archive.zip";

    public bool SendsETag { get; set; } = true;

    public bool SendsLastModified { get; set; } = true;

    public RangeAnswer Ranges { get; set; } = RangeAnswer.Honest;

    public ConcurrentQueue<(string Method, string? Range, string? IfRange)> Requests { get; } = new();

    public string ETag => "\"v" + _version.ToString(CultureInfo.InvariantCulture) + "\"";

    public string LastModified => new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero).AddDays(_version).ToString("R", CultureInfo.InvariantCulture);

    public static async Task<VersionedArchiveHost> StartAsync()
    {
        var host = new VersionedArchiveHost();
        host._host = await LoopbackWebHost.StartAsync(app => app.Map("/archive.zip", host.Serve));
        return host;
    }

    /// <summary>Publishes new content behind the URL (a new version).</summary>
    public void Publish(byte[] bytes)
    {
        _bytes = bytes;
        _version++;
    }

    /// <summary>Publishes <paramref name="bytes"/> right after the next HEAD is answered: the archive changes between size query and data request.</summary>
    public void PublishAfterNextHead(byte[] bytes) => _afterNextHead = bytes;

    public string Methods() => string.Join(", ", Requests.Select(r => r.Method + (r.Range is null ? string.Empty : " " + r.Range) + (r.IfRange is null ? string.Empty : " if " + r.IfRange)));

    public async ValueTask DisposeAsync() => await _host.DisposeAsync();

    private async Task Serve(HttpContext context)
    {
        var request = context.Request;
        var range = request.Headers.Range.ToString();
        var ifRange = request.Headers.IfRange.ToString();
        Requests.Enqueue((request.Method, range.Length == 0 ? null : range, ifRange.Length == 0 ? null : ifRange));
        var bytes = _bytes;
        var response = context.Response;
        if (SendsETag)
        {
            response.Headers.ETag = ETag;
        }

        if (SendsLastModified)
        {
            response.Headers.LastModified = LastModified;
        }

        response.Headers.AcceptRanges = "bytes";
        if (HttpMethods.IsHead(request.Method))
        {
            response.ContentLength = bytes.Length;
            if (Interlocked.Exchange(ref _afterNextHead, null) is { } next)
            {
                Publish(next);
            }

            return;
        }

        long start = 0;
        var ranged = range.StartsWith("bytes=", StringComparison.Ordinal) && long.TryParse(range[6..].TrimEnd('-'), NumberStyles.None, CultureInfo.InvariantCulture, out start);
        var current = ifRange.Length == 0 || ifRange == ETag || ifRange == LastModified;
        if (ranged && (current || Ranges != RangeAnswer.Honest) && start < bytes.Length)
        {
            if (Ranges == RangeAnswer.ShiftedByOne)
            {
                start++;
            }

            response.StatusCode = 206;
            response.Headers.ContentRange = "bytes " + start.ToString(CultureInfo.InvariantCulture) + "-" + (bytes.Length - 1).ToString(CultureInfo.InvariantCulture) + "/" + bytes.Length.ToString(CultureInfo.InvariantCulture);
            response.ContentLength = bytes.Length - start;
            await response.Body.WriteAsync(bytes.AsMemory((int)start));
            return;
        }

        response.ContentLength = bytes.Length;
        await response.Body.WriteAsync(bytes);
    }
}
