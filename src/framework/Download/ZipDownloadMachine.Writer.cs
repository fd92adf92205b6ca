using System.Buffers;
using System.Collections;
using Bramble.Net;
using Bramble.Tasks;

namespace Framework.Inner;

// Writing received bytes into the partial file while the request runs, and the last write and the hand-over
// at its end, on worker threads: the frame tasks look at them once per frame, and a worker's end wakes a host
// that sleeps between frames, so waiting on a slow disk does not run frames back to back.
public partial class ZipDownloadMachine
{
    // One write under the gate at a time, so a pause or a close waits for at most one chunk.
    private const int WriteChunk = 1 << 20;

    // Guards fileStream, _savedOfRequest and _writeTarget between the main thread and a writing worker.
    private readonly Lock _fileGate = new();
    private Task? _aheadWrite;
    private string? _aheadError;

    // The data request whose bytes the current attempt writes; a worker of an earlier attempt writes nothing.
    private WebRequest? _writeTarget;

    // The request's bytes in the file at the last save log line: a save logs what reached the file since.
    private long _loggedOfRequest;

    private void BeginWrites(WebRequest data)
    {
        lock (_fileGate)
        {
            _writeTarget = data;
            _savedOfRequest = 0;
        }

        _loggedOfRequest = 0;
        _aheadError = null;
    }

    // Once per frame while the request runs: hands the bytes received since the last write to a worker.
    private void WriteAheadStep(WebRequest data)
    {
        if (_aheadError is { } failed)
        {
            // A full disk: stop the transfer; what is in the file is still a prefix of the archive.
            _aheadError = null;
            _reopenError = failed;
            data.Abort();
            return;
        }

        if (!_lengthKnown || fileStream is null || _reopenError is not null || _aheadWrite is { IsCompleted: false } || !IsArchiveTail(data))
        {
            return;
        }

        // Read without the gate: a worker stalled in a write (the disk's write-back throttling) must not stall the frame.
        var upTo = WritableOf((long)data.DownloadedBytes);
        if (upTo <= Interlocked.Read(ref _savedOfRequest))
        {
            return;
        }

        _aheadWrite = Task.Run(() =>
        {
            if (!WriteUnsaved(data, upTo, out var error))
            {
                _aheadError = error;
            }
        });
    }

    // Waits for the worker's write of the request that just ended, so nothing writes behind the attempt's end.
    private IEnumerator WaitForAheadWrite_IE()
    {
        if (_aheadWrite is { IsCompleted: false } writing)
        {
            var waiting = new WaitForWorker(writing);
            while (!writing.IsCompleted)
            {
                yield return waiting;
            }
        }

        _aheadWrite = null;
    }

    /// <summary>
    /// Writes the request's bytes from the file's end up to <paramref name="upTo"/> of the request, one chunk
    /// under the gate at a time; any thread. Stops without error when the file was closed (a pause saved them).
    /// </summary>
    private bool WriteUnsaved(WebRequest data, long upTo, out string error)
    {
        error = string.Empty;
        var body = data.IsDone ? data.Data : null;
        var scratch = body is null ? ArrayPool<byte>.Shared.Rent(WriteChunk) : null;
        try
        {
            while (true)
            {
                lock (_fileGate)
                {
                    var stream = fileStream;
                    var at = _savedOfRequest;
                    var count = (int)Math.Min(WriteChunk, upTo - at);
                    if (stream is null || !ReferenceEquals(_writeTarget, data))
                    {
                        return true;
                    }

                    if (count <= 0)
                    {
                        stream.Flush();
                        return true;
                    }

                    try
                    {
                        stream.Position = _offset + at;
                        if (body is not null)
                        {
                            stream.Write(body, (int)at, count);
                        }
                        else
                        {
                            count = data.CopyReceived(at, scratch.AsSpan(0, count));
                            if (count == 0)
                            {
                                return true;
                            }

                            stream.Write(scratch!, 0, count);
                        }

                        Interlocked.Exchange(ref _savedOfRequest, at + count);
                    }
                    catch (IOException ex)
                    {
                        // A full disk: what was written are still archive bytes at their place, so the file stays a prefix.
                        error = LocalError(ex, "writing the partial file failed: ");
                        _savedOfRequest = stream.Length - _offset;
                        return false;
                    }
                }
            }
        }
        finally
        {
            if (scratch is not null)
            {
                ArrayPool<byte>.Shared.Return(scratch);
            }
        }
    }

    // The request's bytes now in the file, read under the gate.
    private long SavedOfRequest()
    {
        lock (_fileGate)
        {
            return _savedOfRequest;
        }
    }

    // Forces the partial file's bytes to the disk, so a power loss after a pause or quit keeps them too.
    private void FlushToDisk()
    {
        lock (_fileGate)
        {
            try
            {
                fileStream?.Flush(flushToDisk: true);
            }
            catch (IOException ex)
            {
                Bramble.Logging.Log.Error("[DownloadMachine]: flushing the partial file of " + args.Url + " failed: " + ex.Message);
            }
        }
    }

    /// <summary>What the worker at the end of an attempt found: a write error, the file's length, the archive or a read error.</summary>
    private sealed class Finishing
    {
        public string? WriteError { get; set; }

        public long Length { get; set; }

        public byte[]? Bytes { get; set; }

        public string? ReadError { get; set; }
    }

    /// <summary>
    /// The end of an attempt with the partial file open: appends what the ended request (if any) still holds,
    /// checks the length and builds the archive on a worker, looking once per frame; then one handler call.
    /// Without <paramref name="data"/> the file counts as complete as it is.
    /// </summary>
    private IEnumerator Finish_IE(WebRequest? data)
    {
        if (args.ToFile)
        {
            yield return FinishFile_IE(data);
            yield break;
        }

        var tail = data is not null && IsArchiveTail(data);
        var upTo = tail ? WritableOf(data!.Data?.LongLength ?? 0) : 0;
        var pastLength = data is not null && DeliveredPastLength(data);
        var result = new Finishing();
        var work = Task.Run(() => FinishOnWorker(data, tail, upTo, pastLength, result));
        var finishing = new WaitForWorker(work);
        while (!work.IsCompleted)
        {
            yield return finishing;
        }

        if (result.WriteError is not null)
        {
            Fail(result.WriteError, false);
            yield break;
        }

        if (data is not null && (result.Length != totalLength || pastLength))
        {
            Fail(SizeErrorText, true);
            yield break;
        }

        if (result.Bytes is null)
        {
            ClosePartial();
            Fail(result.ReadError ?? "reading the downloaded archive failed", false);
            yield break;
        }

        Complete(result.Bytes);
    }

    private void FinishOnWorker(WebRequest? data, bool tail, long upTo, bool pastLength, Finishing result)
    {
        if (tail && !WriteUnsaved(data!, upTo, out var error))
        {
            result.WriteError = error;
            return;
        }

        lock (_fileGate)
        {
            try
            {
                result.Length = fileStream!.Length;
                if (data is not null && (result.Length != totalLength || pastLength))
                {
                    return;
                }

                result.Bytes = tail && _savedOfRequest == totalLength - _offset ? Compose(data!.Data!) : ReadAllBytes(fileStream);

                // Closing a large freshly written file can start its write-back: done here, not in a frame.
                var written = fileStream;
                fileStream = null;
                written.Dispose();
            }
            catch (Exception ex) when (ex is IOException or OutOfMemoryException or OverflowException or UnauthorizedAccessException)
            {
                result.ReadError = LocalError(ex, "reading the downloaded archive failed: ");
            }
        }
    }

    // The archive from the file's first bytes and the request's body, which the file ends with: the body is
    // handed on itself when it is the whole archive, so no second copy is read back.
    private byte[] Compose(byte[] body)
    {
        if (_offset == 0 && body.LongLength == totalLength)
        {
            return body;
        }

        var bytes = new byte[totalLength];
        fileStream!.Position = 0;
        fileStream.ReadExactly(bytes.AsSpan(0, (int)_offset));
        body.AsSpan(0, (int)(totalLength - _offset)).CopyTo(bytes.AsSpan((int)_offset));
        return bytes;
    }
}
