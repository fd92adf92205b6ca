using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace GameShell.PatchServer.ContentHosts;

public sealed partial class ContentHostServer
{
    private const string FaultBody = "injected fault";
    private static readonly TimeSpan DropGrace = TimeSpan.FromMilliseconds(100);

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var path = request.Path.Value ?? "/";
        var isHead = HttpMethods.IsHead(request.Method);
        string? range = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
        ContentFault? fault;
        lock (_lock)
        {
            if (_requests.Count >= MaxRecordedRequests)
            {
                _requests.RemoveAt(0);
            }

            _requests.Add(new ContentHostRequest(request.Method, path, range));
            _faults.TryGetValue(path, out fault);
        }

        if (fault?.Delay is { } delay)
        {
            await Task.Delay(delay, context.RequestAborted).ConfigureAwait(false);
        }

        var status = fault?.Status ?? (isHead ? fault?.HeadStatus : fault?.GetStatus);
        if (status is { } code)
        {
            context.Response.StatusCode = code;
            context.Response.ContentType = "text/plain";
            await context.Response.WriteAsync(FaultBody, context.RequestAborted).ConfigureAwait(false);
            return;
        }

        var file = ResolveFile(path);
        if (file is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var length = new FileInfo(file).Length;
        if (isHead)
        {
            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentType = "application/octet-stream";
            context.Response.Headers.AcceptRanges = "bytes";
            if (fault?.HeadWithoutContentLength != true)
            {
                context.Response.ContentLength = fault?.HeadContentLength ?? length;
            }

            return;
        }

        var start = 0L;
        if (range is not null && fault?.IgnoreRange != true && !TryParseOpenRange(range, length, out start))
        {
            context.Response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
            context.Response.Headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
            return;
        }

        var partial = range is not null && fault?.IgnoreRange != true;
        context.Response.StatusCode = partial ? StatusCodes.Status206PartialContent : StatusCodes.Status200OK;
        context.Response.ContentType = "application/octet-stream";
        if (fault?.GetWithoutContentLength != true && fault?.ExtraBodyBytes is null)
        {
            context.Response.ContentLength = fault?.GetContentLength ?? length - start;
        }
        if (partial)
        {
            context.Response.Headers.ContentRange = "bytes " + start.ToString(CultureInfo.InvariantCulture) + "-" + (length - 1).ToString(CultureInfo.InvariantCulture) + "/" + length.ToString(CultureInfo.InvariantCulture);
        }

        if (fault?.TrickleInterval is { } every)
        {
            await TrickleAsync(context, file, start, every).ConfigureAwait(false);
            return;
        }

        if (fault?.DropAfterBytes is { } dropAfter)
        {
            await SendThenDropAsync(context, file, start, Math.Min(dropAfter, length - start)).ConfigureAwait(false);
            return;
        }

        if (fault?.StallAfterBytes is { } stallAfter && stallAfter < length - start)
        {
            await context.Response.SendFileAsync(file, start, stallAfter, context.RequestAborted).ConfigureAwait(false);
            await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
            await StallReleased.WaitAsync(context.RequestAborted).ConfigureAwait(false);
            start += stallAfter;
        }

        await context.Response.SendFileAsync(file, start, length - start, context.RequestAborted).ConfigureAwait(false);
        if (fault?.ExtraBodyBytes is { } extra)
        {
            await context.Response.Body.WriteAsync(new byte[extra], context.RequestAborted).ConfigureAwait(false);
        }
    }

    private static async Task TrickleAsync(HttpContext context, string file, long start, TimeSpan every)
    {
        var bytes = await File.ReadAllBytesAsync(file, context.RequestAborted).ConfigureAwait(false);
        for (var at = start; at < bytes.Length; at++)
        {
            await context.Response.Body.WriteAsync(bytes.AsMemory((int)at, 1), context.RequestAborted).ConfigureAwait(false);
            await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
            await Task.Delay(every, context.RequestAborted).ConfigureAwait(false);
        }
    }

    private static async Task SendThenDropAsync(HttpContext context, string file, long start, long count)
    {
        await context.Response.SendFileAsync(file, start, count, context.RequestAborted).ConfigureAwait(false);
        await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);

        // An abort resets the socket, which discards what the transport has not sent yet; give it a moment.
        await Task.Delay(DropGrace, context.RequestAborted).ConfigureAwait(false);
        context.Abort();
    }

    // Only the open form the download jobs send, "bytes=N-", is understood; an end position is ignored.
    private static bool TryParseOpenRange(string header, long length, out long start)
    {
        start = 0;
        if (!header.StartsWith("bytes=", StringComparison.Ordinal))
        {
            return false;
        }

        var spec = header["bytes=".Length..];
        var dash = spec.IndexOf('-', StringComparison.Ordinal);
        if (dash <= 0 || !long.TryParse(spec.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out start))
        {
            return false;
        }

        return start < length;
    }

    private string? ResolveFile(string requestPath)
    {
        var relative = Uri.UnescapeDataString(requestPath).TrimStart('/');
        if (relative.Length == 0)
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(_root, relative));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            return null;
        }

        return full;
    }
}
