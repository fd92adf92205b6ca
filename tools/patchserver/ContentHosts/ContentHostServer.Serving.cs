/*
 * Answers one HEAD or GET request for a file under the root, with byte ranges and injected faults.
 * HandleAsync records the request and takes its fault under the shared lock, then applies delay
 * and forced status before RelativePathOf and ResolveFile turn the raw target into a file. HEAD
 * ends once the headers are set; GET goes on through IfRangeHolds and ByteRanges.Parse to a whole
 * body, one range or a multipart body. Status and headers must be set before the first body write,
 * because that write sends them.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace GameShell.PatchServer.ContentHosts;

public sealed partial class ContentHostServer
{
    private const string FaultBody = "injected fault";
    private const string Boundary = "gameshell-byteranges";
    private static readonly TimeSpan DropGrace = TimeSpan.FromMilliseconds(100);

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var path = request.Path.Value ?? "/";
        var isHead = HttpMethods.IsHead(request.Method);
        string? range = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
        ContentFault? fault;
        // One lock covers both the record and the fault lookup. The fault is fetched once, so a
        // SetFault or ClearFault during a delay or stall doesn't alter an answer already under
        // way.
        lock (_lock)
        {
            // Dropping the oldest entry before adding keeps the list at MaxRecordedRequests at
            // most.
            if (_requests.Count >= MaxRecordedRequests)
            {
                _requests.RemoveAt(0);
            }

            // Recorded before any delay, fault or refusal, so requests that end in an error or are
            // abandoned still show up in Requests.
            _requests.Add(new ContentHostRequest(request.Method, path, range));
            // The lookup uses the decoded request path with its leading slash, the form Key
            // builds, and is case-sensitive. The file itself is resolved later from the raw
            // target.
            _faults.TryGetValue(path, out fault);
        }

        if (fault?.Delay is { } delay)
        {
            await Task.Delay(delay, context.RequestAborted).ConfigureAwait(false);
        }

        // Status wins over the per-method codes: with Status 503 and GetStatus 404, a GET gets
        // 503. With only GetStatus set, a HEAD yields null here and is served normally.
        var status = fault?.Status ?? (isHead ? fault?.HeadStatus : fault?.GetStatus);
        if (status is { } code)
        {
            context.Response.StatusCode = code;
            context.Response.ContentType = "text/plain";
            await context.Response.WriteAsync(FaultBody, context.RequestAborted).ConfigureAwait(false);
            return;
        }

        // A path that cannot name a file here is as not found as a missing one, so nothing is learnt from the answer.
        var relative = RelativePathOf(request);
        var file = relative is null ? null : ResolveFile(relative);
        if (file is null)
        {
            await RefuseAsync(context, StatusCodes.Status404NotFound, "not found").ConfigureAwait(false);
            return;
        }

        // FileInfo keeps the values of its first read, so length, entity tag and date describe the
        // same moment.
        var info = new FileInfo(file);
        var length = info.Length;
        var etag = EntityTagOf(info);
        var lastModified = LastModifiedOf(info);
        // Set ahead of the branches below, so the 200, 206 and 416 answers carry the same
        // validators.
        context.Response.Headers.AcceptRanges = "bytes";
        context.Response.Headers.ETag = etag;
        context.Response.Headers.LastModified = lastModified;
        if (isHead)
        {
            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentType = "application/octet-stream";
            // Leaving the length out takes precedence over HeadContentLength. A Range header has
            // no effect on HEAD, which describes the whole file.
            if (fault?.HeadWithoutContentLength != true)
            {
                context.Response.ContentLength = fault?.HeadContentLength ?? length;
            }

            return;
        }

        IReadOnlyList<(long First, long Last)> ranges = [];
        // The list stays empty unless Parse runs, so it may be indexed only when the outcome is
        // Partial.
        var outcome = range is null || fault?.IgnoreRange == true || !IfRangeHolds(request, etag, lastModified)
            ? RangeOutcome.Whole
            : ByteRanges.Parse(range, length, out ranges);
        if (outcome == RangeOutcome.Unsatisfiable)
        {
            context.Response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
            context.Response.Headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
            return;
        }

        // Multipart answers leave here, so the length, trickle, drop, stall and extra-byte faults
        // below act only on whole-file and single-range bodies.
        if (outcome == RangeOutcome.Partial && ranges.Count > 1)
        {
            await SendPartsAsync(context, file, length, ranges).ConfigureAwait(false);
            return;
        }

        // The span is half-open while a range's Last is inclusive: 0-499 becomes start 0, end 500,
        // and end - start gives 500 bytes.
        var start = 0L;
        var end = length;
        context.Response.ContentType = "application/octet-stream";
        if (outcome == RangeOutcome.Partial)
        {
            (start, end) = (ranges[0].First, ranges[0].Last + 1);
            context.Response.StatusCode = StatusCodes.Status206PartialContent;
            context.Response.Headers.ContentRange = ContentRangeOf(ranges[0], length);
        }
        else
        {
            context.Response.StatusCode = StatusCodes.Status200OK;
        }

        // Kestrel rejects writes beyond an announced Content-Length, so extra bytes can be sent
        // only when none is set.
        if (fault?.GetWithoutContentLength != true && fault?.ExtraBodyBytes is null)
        {
            context.Response.ContentLength = fault?.GetContentLength ?? end - start;
        }

        // Trickle is tested before drop, and both before stall; the first two return, so combining
        // them runs just the earlier one.
        if (fault?.TrickleInterval is { } every)
        {
            await TrickleAsync(context, file, start, end, every).ConfigureAwait(false);
            return;
        }

        if (fault?.DropAfterBytes is { } dropAfter)
        {
            // Capped at the body size: a larger value sends the full body and then still aborts.
            await SendThenDropAsync(context, file, start, Math.Min(dropAfter, end - start)).ConfigureAwait(false);
            return;
        }

        // A stall at or past the end of the body is ignored. For a 100-byte body and a stall after
        // 40, 40 bytes go out, start moves to 40, and the normal send below delivers the other 60.
        if (fault?.StallAfterBytes is { } stallAfter && stallAfter < end - start)
        {
            await context.Response.SendFileAsync(file, start, stallAfter, context.RequestAborted).ConfigureAwait(false);
            // Pushes the first bytes to the client before the wait; otherwise they could sit in
            // the buffer until the release.
            await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
            // Waits on the task current at this moment; ReleaseStalls completes it and puts a new
            // one in place for later stalls. A client that disconnects ends the wait through the
            // token.
            await StallReleased.WaitAsync(context.RequestAborted).ConfigureAwait(false);
            start += stallAfter;
        }

        // The platform's file sending: the body feature copies from the file to the socket without managed buffers of ours.
        await context.Response.SendFileAsync(file, start, end - start, context.RequestAborted).ConfigureAwait(false);
        if (fault?.ExtraBodyBytes is { } extra)
        {
            // From one small buffer, so a test of a client's memory sees the client's bytes, not the server's.
            var zeros = new byte[(int)Math.Min(extra, 1 << 16)];
            // For 100,000 extra bytes the buffer holds 65,536: the first pass writes it full, the
            // second writes the remaining 34,464, and left then falls below zero.
            for (var left = extra; left > 0; left -= zeros.Length)
            {
                await context.Response.Body.WriteAsync(zeros.AsMemory(0, (int)Math.Min(left, zeros.Length)), context.RequestAborted).ConfigureAwait(false);
            }
        }
    }

    private static async Task TrickleAsync(HttpContext context, string file, long start, long end, TimeSpan every)
    {
        // The whole file is loaded even for a small range, so the loop can index by file offset; a
        // file too large for one array fails here, which keeps the int cast below in range.
        var bytes = await File.ReadAllBytesAsync(file, context.RequestAborted).ConfigureAwait(false);
        for (var at = start; at < end; at++)
        {
            await context.Response.Body.WriteAsync(bytes.AsMemory((int)at, 1), context.RequestAborted).ConfigureAwait(false);
            // Without a flush per byte, the server could gather several into one send.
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

    // Several ranges travel as one multipart/byteranges body (RFC 9110, section 14.6).
    private static async Task SendPartsAsync(HttpContext context, string file, long length, IReadOnlyList<(long First, long Last)> ranges)
    {
        // Part headers are built up front because their sizes count towards Content-Length. Each
        // delimiter after the first starts with a line break that ends the preceding part's data.
        var heads = ranges.Select((r, i) => Encoding.ASCII.GetBytes(
            (i == 0 ? "" : "\r\n") + "--" + Boundary + "\r\nContent-Type: application/octet-stream\r\nContent-Range: " + ContentRangeOf(r, length) + "\r\n\r\n")).ToList();
        var tail = Encoding.ASCII.GetBytes("\r\n--" + Boundary + "--\r\n");
        context.Response.StatusCode = StatusCodes.Status206PartialContent;
        context.Response.ContentType = "multipart/byteranges; boundary=" + Boundary;
        // Must equal exactly what the loop and the tail write. Ranges 0-99 and 200-299 contribute
        // 100 bytes each, on top of the part headers and the tail.
        context.Response.ContentLength = heads.Sum(h => (long)h.Length) + ranges.Sum(r => r.Last - r.First + 1) + tail.Length;
        for (var i = 0; i < ranges.Count; i++)
        {
            await context.Response.Body.WriteAsync(heads[i], context.RequestAborted).ConfigureAwait(false);
            await context.Response.SendFileAsync(file, ranges[i].First, ranges[i].Last - ranges[i].First + 1, context.RequestAborted).ConfigureAwait(false);
        }

        await context.Response.Body.WriteAsync(tail, context.RequestAborted).ConfigureAwait(false);
    }

    // Refusals name the cause, never a path of the server.
    private static Task RefuseAsync(HttpContext context, int status, string reason)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(reason, context.RequestAborted);
    }

    /// <summary>
    /// Both positions are inclusive: (0, 499) of 1000 gives "bytes 0-499/1000".
    /// </summary>
    private static string ContentRangeOf((long First, long Last) range, long length) =>
        "bytes " + range.First.ToString(CultureInfo.InvariantCulture) + "-" + range.Last.ToString(CultureInfo.InvariantCulture) + "/" + length.ToString(CultureInfo.InvariantCulture);

    // Published archives are never rewritten in place, so length and modification time (to the tick) change
    // whenever the bytes do: a strong validator without reading the file.
    private static string EntityTagOf(FileInfo info) =>
        "\"" + info.Length.ToString("x", CultureInfo.InvariantCulture) + "-" + info.LastWriteTimeUtc.Ticks.ToString("x", CultureInfo.InvariantCulture) + "\"";

    /// <summary>
    /// The "R" form has whole seconds, so fractions of the file's time are lost; IfRangeHolds
    /// therefore compares formatted text, not times.
    /// </summary>
    private static string LastModifiedOf(FileInfo info) => info.LastWriteTimeUtc.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Whether the "Range" header applies (RFC 9110, section 13.1.5): without "If-Range" it does; with an entity tag
    /// only when it is strong and equals the current one; with a date only when it is exactly the current
    /// "Last-Modified". Otherwise the whole file is sent with 200.
    /// </summary>
    private static bool IfRangeHolds(HttpRequest request, string etag, string lastModified)
    {
        if (request.Headers.IfRange.Count == 0)
        {
            return true;
        }

        var value = request.Headers.IfRange.ToString().Trim();
        if (value.StartsWith("W/", StringComparison.Ordinal))
        {
            return false;
        }

        // Compared with its quotes as one string, so a list of tags doesn't match.
        if (value.StartsWith('"'))
        {
            return value == etag;
        }

        // Formatting the parsed date again brings other accepted date spellings to the same UTC
        // text. A later date fails just like an earlier one, and so does text that is no date.
        return HeaderUtilities.TryParseDate(value, out var date)
            && date.ToString("R", CultureInfo.InvariantCulture) == lastModified;
    }
}
