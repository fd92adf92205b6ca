/*
 * Runs one request from its URL to a single published result. RunAsync picks the source by scheme:
 * a package entry, a local file or HTTP. The two local sources share ReadLocalAsync, and bodies go
 * through ReadBodyAsync, which fills memory or hands over to the file mode. A source ends through
 * Finish or Complete, or by throwing, which RunAsync turns into an error text; CompleteWith keeps
 * the first result. Counters are shared through Interlocked, the buffer and header map are swapped
 * under _gate, and _done is set after the result's fields.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;

namespace Bramble.Net;

// The transfer itself: runs on a thread-pool thread and publishes its state for the main thread.
public sealed partial class WebRequest
{
    private const string FileScheme = "file://";
    private const string JarScheme = "jar:file://";
    /// <summary>
    /// Serves as the first buffer size when no length is announced, the smallest size Grow asks
    /// for, and the scratch size for skipping.
    /// </summary>
    private const int ReadChunk = 81920;

    // Without a bound a length is only a claim: a host announcing gigabytes for a few bytes must not cost them.
    private const int UntrustedUpFront = 4 << 20;

    /// <summary>
    /// The order of the catch clauses decides the error text. A cancelled outer token is tested
    /// first, then silence noticed by the watch, then a cancellation that wraps a TimeoutException;
    /// a cancellation none of them claims falls to the last clause.
    /// </summary>
    private async Task RunAsync(KeyValuePair<string, string>[] headers, TransferLimits limits, CancellationToken token)
    {
        TransferWatch? watch = null;
        try
        {
            if (Url.StartsWith(JarScheme, StringComparison.OrdinalIgnoreCase))
            {
                await ReadPackageEntryAsync(headers, token).ConfigureAwait(false);
            }
            else if (Url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase))
            {
                await ReadFileAsync(headers, token).ConfigureAwait(false);
            }
            else if (Url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || Url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            {
                // The watch links its own token to the outer one, so an abort, the time-out and
                // silence all end the same awaits. Local sources have no watch and so no idle or
                // speed limit.
                watch = new TransferWatch(limits, token);
                await ReadHttpAsync(headers, watch).ConfigureAwait(false);
            }
            else
            {
                Complete(networkError: true, "Unsupported URL: '" + Url + "'");
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // The token alone does not tell why it was cancelled; with neither flag set, the cause
            // is reported as the time-out.
            Complete(networkError: true, _aborted || _transport.IsDisposed ? "Request aborted" : "Request timeout after " + TimeoutSeconds + " s");
        }
        catch (OperationCanceledException) when (watch?.WentSilent(token) == true)
        {
            Complete(networkError: true, DescribeSilence(watch));
        }
        catch (OperationCanceledException ex) when (ex.InnerException is TimeoutException)
        {
            // The handler's connect time-out.
            Complete(networkError: true, "Cannot connect to destination host: no connection within "
                + limits.ConnectTimeout.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s");
        }
        catch (TransferStoppedException ex)
        {
            Complete(networkError: true, ex.Message);
        }
        catch (HttpRequestException ex) when (ex.HttpRequestError == HttpRequestError.ConnectionError)
        {
            Complete(networkError: true, "Cannot connect to destination host: " + ex.Message);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidDataException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Complete(networkError: true, DescribeFailure(ex));
        }
#pragma warning disable CA1031 // The transfer thread must end every request with a state, whatever failed.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Complete(networkError: true, "Request failed: " + ex.GetType().Name + ": " + ex.Message);
        }
        finally
        {
            // Has no effect once a result is published, because CompleteWith returns when _done is
            // set. It only catches a path that ended without one.
            Complete(networkError: true, "Request ended without a result");
            watch?.Dispose();
            // Marking the end and disposing _abort happen under one lock, so code holding
            // _abortGate sees either a live _abort or _transferEnded set.
            lock (_abortGate)
            {
                _transferEnded = true;
                _abort?.Dispose();
            }
        }
    }

    private string DescribeSilence(TransferWatch watch)
    {
        var received = Interlocked.Read(ref _received);
        var expected = Interlocked.Read(ref _expected);
        // No bytes and no status code means the headers never came. Otherwise the text counts
        // progress, for example "no data for 30 s after 500 of 2000 bytes"; an expected length of
        // -1 leaves out the "of" part.
        if (received == 0 && Interlocked.Read(ref _responseCode) == 0)
        {
            return "Transfer stalled: no answer within " + watch.IdleSeconds + " s";
        }

        return "Transfer stalled: no data for " + watch.IdleSeconds + " s after " + received + (expected >= 0 ? " of " + expected : string.Empty) + " bytes";
    }

    private string DescribeFailure(Exception ex)
    {
        var received = Interlocked.Read(ref _received);
        var expected = Interlocked.Read(ref _expected);
        // A status or a byte proves that the answer had begun. Local sources set their status
        // before the body, so a read that fails midway there takes this branch too.
        if (received > 0 || Interlocked.Read(ref _responseCode) != 0)
        {
            return "Connection dropped after " + received + (expected >= 0 ? " of " + expected : string.Empty) + " bytes: " + ex.Message;
        }

        return "Cannot read '" + Url + "': " + ex.Message;
    }

    private async Task ReadHttpAsync(KeyValuePair<string, string>[] headers, TransferWatch watch)
    {
        var token = watch.Token;
        using var message = new HttpRequestMessage(new HttpMethod(Method), Url);
        if (_body is not null)
        {
            message.Content = new ByteArrayContent(_body);
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(_contentType!);
        }

        foreach (var (name, value) in headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                // Content headers (for example "Content-Type") belong on the body.
                message.Content ??= new ByteArrayContent([]);
                // Removing first makes the caller's value replace one already present, such as the
                // content type set above, instead of standing beside it.
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        // Returns as soon as the headers are in, so the body is streamed through ReadBodyAsync
        // under its bounds and the watch instead of being buffered by the client.
        using var response = await _transport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        watch.Heard();
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers)
        {
            found[h.Key] = string.Join(", ", h.Value);
        }

        // Content headers such as Content-Length are kept in a separate collection, so both are
        // merged into one case-insensitive map.
        foreach (var h in response.Content.Headers)
        {
            found[h.Key] = string.Join(", ", h.Value);
        }

        lock (_gate)
        {
            _responseHeaders = found;
        }

        // Set before the body is read: the file mode chooses by this code whether to write, and
        // the failure texts use it to tell whether an answer came.
        Interlocked.Exchange(ref _responseCode, (long)response.StatusCode);
        var length = response.Content.Headers.ContentLength;
        // A HEAD answer may announce a length but carries no body, so it must finish before the
        // length check below, which would take it for a cut-off transfer.
        if (Method == "HEAD")
        {
            Finish(response.StatusCode, response.ReasonPhrase);
            return;
        }

        Interlocked.Exchange(ref _expected, length ?? -1);
        using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        watch.BodyStarted(0);
        await ReadBodyAsync(stream, length, token, watch).ConfigureAwait(false);
        // A stream that simply ends early is a failure, not a short success. With 700 of 1,000
        // bytes in, this exception reaches DescribeFailure and reads "Connection dropped after 700
        // of 1000 bytes".
        if (length is { } l && Interlocked.Read(ref _received) < l)
        {
            throw new IOException("the response ended before its announced length");
        }

        Finish(response.StatusCode, response.ReasonPhrase);
    }

    private async Task ReadFileAsync(KeyValuePair<string, string>[] headers, CancellationToken token)
    {
        var path = LocalPath(Url[FileScheme.Length..]);
        if (!File.Exists(path))
        {
            Complete(networkError: true, "File not found: '" + path + "'");
            return;
        }

        // The sharing flags let others write, rename or delete the file while it is read. A buffer
        // size of 1 turns off the stream's own buffering, since the reads here bring their own
        // arrays.
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.Asynchronous);
        await using (stream.ConfigureAwait(false))
        {
            await ReadLocalAsync(stream, stream.Length, headers, token).ConfigureAwait(false);
        }
    }

    private async Task ReadPackageEntryAsync(KeyValuePair<string, string>[] headers, CancellationToken token)
    {
        var rest = Url[JarScheme.Length..];
        // The first "!/" splits the package path from the entry name:
        // "/data/app.zip!/assets/a.txt" gives "/data/app.zip" and "assets/a.txt".
        var bang = rest.IndexOf("!/", StringComparison.Ordinal);
        if (bang < 0)
        {
            Complete(networkError: true, "Package URL without '!/': '" + Url + "'");
            return;
        }

        var package = LocalPath(rest[..bang]);
        // Entries are looked up by exact name, so backslashes become slashes and empty segments
        // go: "assets//a.txt" finds "assets/a.txt".
        var entryName = string.Join('/', rest[(bang + 2)..].Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries));
        if (!File.Exists(package))
        {
            Complete(networkError: true, "App package not found: '" + package + "'");
            return;
        }

        using var zip = ZipFile.OpenRead(package);
        var entry = zip.GetEntry(entryName);
        if (entry is null || entry.FullName.EndsWith('/'))
        {
            Complete(networkError: true, "No entry '" + entryName + "' in app package '" + package + "'");
            return;
        }

        var stream = entry.Open();
        await using (stream.ConfigureAwait(false))
        {
            // The entry's length is its uncompressed size, which matches the bytes its stream
            // delivers.
            await ReadLocalAsync(stream, entry.Length, headers, token).ConfigureAwait(false);
        }
    }

    // Local sources answer like a plain file server: 200 with the length, or 206 for a single "Range".
    private async Task ReadLocalAsync(Stream stream, long length, KeyValuePair<string, string>[] headers, CancellationToken token)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // The last Range header wins. Without one, the default pair has a null value and the whole
        // content is served.
        var range = headers.LastOrDefault(h => string.Equals(h.Key, "Range", StringComparison.OrdinalIgnoreCase)).Value;
        long from = 0, to = length - 1;
        var status = HttpStatusCode.OK;
        if (range is not null && TryParseRange(range, length, out var first, out var last))
        {
            // A start at or past the end cannot be served: "bytes=100-" on 100 bytes answers 416
            // without touching the stream, and Finish reports it as an HTTP error.
            if (first >= length)
            {
                found["Content-Range"] = "bytes */" + length.ToString(inv);
                SetLocalHeaders(found, 0, HttpStatusCode.RequestedRangeNotSatisfiable);
                Finish(HttpStatusCode.RequestedRangeNotSatisfiable, "Range Not Satisfiable");
                return;
            }

            (from, to, status) = (first, last, HttpStatusCode.PartialContent);
            found["Content-Range"] = "bytes " + from.ToString(inv) + "-" + to.ToString(inv) + "/" + length.ToString(inv);
        }

        // Both ends are inclusive, so 10 to 19 is 10 bytes. For empty content the last index is -1
        // and the count is 0.
        var count = Math.Max(0, to - from + 1);
        SetLocalHeaders(found, count, status);
        if (Method != "HEAD")
        {
            if (from > 0)
            {
                await SkipAsync(stream, from, token).ConfigureAwait(false);
            }

            Interlocked.Exchange(ref _expected, count);
            // The limit makes the range's end look like the end of the stream, so ReadBodyAsync
            // needs to know nothing of ranges.
            await ReadBodyAsync(new LimitedStream(stream, count), count, token).ConfigureAwait(false);
        }

        Finish(status, status == HttpStatusCode.OK ? "OK" : "Partial Content");
    }

    private void SetLocalHeaders(Dictionary<string, string> found, long count, HttpStatusCode status)
    {
        found["Content-Length"] = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The headers go in before the status, as in ReadHttpAsync, so code that sees a status can
        // already find its headers.
        lock (_gate)
        {
            _responseHeaders = found;
        }

        Interlocked.Exchange(ref _responseCode, (long)status);
    }

    // "bytes=N-" or "bytes=N-M" (one range); anything else is ignored, as servers do.
    private static bool TryParseRange(string header, long length, out long first, out long last)
    {
        first = 0;
        last = length - 1;
        var spec = header.Trim();
        if (!spec.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || spec.Contains(',', StringComparison.Ordinal))
        {
            return false;
        }

        // For 200 bytes, "bytes=50-" gives 50 to 199 and "bytes=10-500" is cut to 10 to 199.
        // "bytes=-20" fails because its first number is empty. A start beyond the length still
        // returns true, so the caller must test for it.
        var parts = spec[6..].Split('-');
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (parts.Length != 2 || !long.TryParse(parts[0], System.Globalization.NumberStyles.None, inv, out first))
        {
            return false;
        }

        if (parts[1].Length > 0)
        {
            if (!long.TryParse(parts[1], System.Globalization.NumberStyles.None, inv, out var end) || end < first)
            {
                return false;
            }

            last = Math.Min(end, length - 1);
        }

        return true;
    }

    private static async Task SkipAsync(Stream stream, long count, CancellationToken token)
    {
        // The seek counts from the beginning, which equals skipping only because the stream was
        // just opened. Streams that cannot seek are read and thrown away up to the start.
        if (stream.CanSeek)
        {
            stream.Seek(count, SeekOrigin.Begin);
            return;
        }

        var scratch = new byte[ReadChunk];
        while (count > 0)
        {
            var n = await stream.ReadAsync(scratch.AsMemory(0, (int)Math.Min(scratch.Length, count)), token).ConfigureAwait(false);
            if (n == 0)
            {
                throw new IOException("the content ended before the requested range");
            }

            count -= n;
        }
    }

    // Fills an array sized from the announced length when it is within the request's bound (without a bound,
    // only the first few MiB of an announced length are trusted up front); grown only as bytes arrive.
    private async Task ReadBodyAsync(Stream stream, long? length, CancellationToken token, TransferWatch? watch = null)
    {
        // Branches off before a memory buffer is allocated, so the file mode pays for its own
        // fixed buffer only.
        if (WritesToFile)
        {
            await ReadBodyToFileAsync(stream, length, watch, token).ConfigureAwait(false);
            return;
        }

        // Zero or less in MaxBodyBytes means no bound of the request's own, which leaves the
        // largest array as the limit. An unannounced length is null and passes both checks below,
        // so the loop has to enforce the bound.
        var bound = MaxBodyBytes > 0 ? Math.Min(MaxBodyBytes, Array.MaxLength) : Array.MaxLength;
        if (MaxBodyBytes > 0 && length > MaxBodyBytes)
        {
            throw new TransferStoppedException("The answer announces " + length + " bytes, more than the " + MaxBodyBytes + " this request takes");
        }

        if (length > Array.MaxLength)
        {
            throw new IOException("a body of " + length + " bytes does not fit in memory");
        }

        // An announced 10 MiB gets 4 MiB at first when there is no bound, but all 10 MiB under a
        // bound of 20 MiB. Without a length, one ReadChunk is the start.
        var upFront = length is > 0 ? (MaxBodyBytes > 0 ? length.Value : Math.Min(length.Value, UntrustedUpFront)) : ReadChunk;
        lock (_gate)
        {
            _buffer = new byte[Math.Min(upFront, bound)];
        }

        while (true)
        {
            // The received count doubles as the write offset, so it must grow by exactly the bytes
            // stored.
            var at = (int)Interlocked.Read(ref _received);
            if (at == _buffer.Length && (length == at || at >= bound))
            {
                // The announced body is in, or the bound is reached: probe for the end instead of growing the
                // buffer for a read that almost always returns nothing (growing and trimming would copy the
                // whole body twice).
                var probe = new byte[1];
                var extra = await stream.ReadAsync(probe, token).ConfigureAwait(false);
                if (extra == 0)
                {
                    return;
                }

                if (at >= bound)
                {
                    throw new TransferStoppedException("The answer is longer than the " + MaxBodyBytes + " bytes this request takes");
                }

                // The host sent more than it announced but is still within the bound. The probe
                // has already taken this byte from the stream, so it is stored at its place after
                // growing, or the body would lose it.
                Grow(at, bound, null);
                _buffer[at] = probe[0];
                Interlocked.Add(ref _received, 1);
                watch?.Heard();
                continue;
            }

            if (at == _buffer.Length)
            {
                // While more announced bytes are due, growth stops at the announced length, so a
                // full buffer then means a complete body. Otherwise only the bound limits it.
                Grow(at, length > at ? Math.Min(length.Value, bound) : bound, length);
            }

            // A read takes at most 1 MiB, so the received count and the watch are updated at least
            // that often, even with a large buffer.
            var n = await stream.ReadAsync(_buffer.AsMemory(at, Math.Min(_buffer.Length - at, 1 << 20)), token).ConfigureAwait(false);
            if (n == 0)
            {
                return;
            }

            Interlocked.Add(ref _received, n);
            watch?.Heard();
            if (watch?.TooSlow(at + n) is { } slow)
            {
                throw new TransferStoppedException(slow);
            }
        }
    }

    // Doubles the buffer; once a host has sent an eighth of the length it announced, the buffer goes straight
    // to that length, so an honest large body is copied little and a liar costs at most eight times its bytes.
    private void Grow(int at, long limit, long? announced)
    {
        var next = Math.Max(ReadChunk, (long)_buffer.Length * 2);
        // With 400 MiB announced and 4 MiB at first, the buffer grows to 8, 16, 32 and 64 MiB; at
        // 64 MiB received, 64 * 8 passes 400 and the next step is the full 400. The multiplication
        // is done in long so that it cannot overflow.
        if (announced is { } claimed && claimed > at && (long)at * 8 >= claimed)
        {
            next = claimed;
        }

        var grown = new byte[Math.Min(Math.Min(limit, Array.MaxLength), next)];
        // Without room to grow, the next read would get an empty slice and return 0, which the
        // loop takes for the end of the body; throwing keeps a cut body from passing as whole.
        if (grown.Length <= _buffer.Length)
        {
            throw new IOException("the body does not fit in memory");
        }

        // Copy and swap are one step under the lock, because TrimmedBody replaces the same field
        // under it.
        lock (_gate)
        {
            _buffer.AsSpan(0, at).CopyTo(grown);
            _buffer = grown;
        }
    }

    private void Finish(HttpStatusCode status, string? reason)
    {
        var code = (int)status;
        // A status of 400 or above is an HTTP error, not a network error, and the body received
        // with it is still published. Local sources get the same "HTTP/1.1" text.
        if (code >= 400)
        {
            CompleteWith(httpError: true, networkError: false, "HTTP/1.1 " + code + " " + (reason ?? status.ToString()));
            return;
        }

        if (_wantsBundle)
        {
            // The bundle is parsed here, before the result is published, so a body that does not
            // parse ends the request as a network error.
            var bytes = TrimmedBody();
            var parsed = Content.ContentBundle.TryParse(bytes, Url, out var bundle, out var parseError);
            if (!parsed)
            {
                CompleteWith(httpError: false, networkError: true, parseError);
                return;
            }

            _bundle = bundle;
        }

        CompleteWith(httpError: false, networkError: false, null);
    }

    private void Complete(bool networkError, string error) => CompleteWith(false, networkError, error);

    private void CompleteWith(bool httpError, bool networkError, string? error)
    {
        // The first result wins, which lets RunAsync call Complete in its finally block without
        // overwriting a success or an earlier error.
        if (_done)
        {
            return;
        }

        _httpError = httpError;
        _networkError = networkError;
        _error = error;
        _responseCode = Interlocked.Read(ref _responseCode);
        // Taken for failures as well, so the bytes that arrived before an error remain readable.
        _data = TrimmedBody();
        if (_counted)
        {
            // Cleared before the call so that the transport is told of this transfer's end once.
            _counted = false;
            _transport.TransferEnded();
        }

        // Published last: a reader that sees done sees everything above.
        _done = true;
        // The exchange takes the callback out of the field, so it cannot run twice, and it runs
        // after _done is set, so whoever it wakes finds the finished state.
        Interlocked.Exchange(ref _wake, null)?.Invoke();
    }

    private byte[] TrimmedBody()
    {
        lock (_gate)
        {
            // The smaller value matters in the file mode, where bytes are counted without entering
            // the buffer. With 100 bytes in an 81,920-byte buffer, an exact copy replaces it; a
            // second call finds the sizes equal and returns the same array.
            var count = (int)Math.Min(Interlocked.Read(ref _received), _buffer.Length);
            if (count != _buffer.Length)
            {
                var exact = _buffer.AsSpan(0, count).ToArray();
                _buffer = exact;
            }

            return _buffer;
        }
    }

    // "file:///abs" and "file:////abs" (a "/" joined to an absolute path) both mean "/abs".
    private static string LocalPath(string afterScheme)
    {
        var path = afterScheme;
        // On Windows the drive letter begins the path, so "/C:/data" becomes "C:/data"; elsewhere
        // exactly one leading slash is put back.
        if (OperatingSystem.IsWindows())
        {
            return path.TrimStart('/');
        }

        return "/" + path.TrimStart('/');
    }
}
