using System.Buffers;

namespace Bramble.Net;

// The file mode: the body goes into a file while it arrives, through one fixed buffer, so a body of any size
// costs the same memory. The file holds, from the start position, exactly the body bytes written: written in
// order, never past MaxFileBytes, so a file that started as a prefix of something stays one on every end.
public sealed partial class WebRequest
{
    // The most one read takes, and so one write: the only memory the body costs.
    private const int FileWriteChunk = 256 * 1024;

    private readonly Lock _fileGate = new();
    private string? _bodyFilePath;
    private long _bodyFilePosition;
    private FileStream? _bodyFile;
    private long _bodyFileBytes;
    private volatile Exception? _bodyFileFailure;

    /// <summary>
    /// A GET of <paramref name="url"/> whose body is written into the file at <paramref name="path"/> from
    /// <paramref name="position"/> (the file is made when missing and cut at the position; it must hold that many bytes) while
    /// it arrives, instead of kept in memory: <see cref="Data"/> stays empty and the request holds one fixed buffer
    /// whatever the body's size. Only a successful answer (status 200–299) that <see cref="AcceptBodyFile"/> takes
    /// is written; any other body is read and dropped.
    /// </summary>
    public static WebRequest GetToFile(string url, string path, long position)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(position);
        return new WebRequest(Engine.Current.Web, "GET", url, null, null, false) { _bodyFilePath = path, _bodyFilePosition = position };
    }

    /// <summary>Whether the body goes into a file (<see cref="GetToFile"/>).</summary>
    public bool WritesToFile => _bodyFilePath is not null;

    /// <summary>
    /// The most body bytes written into the file (0: no bound); later bytes are still counted in
    /// <see cref="DownloadedBytes"/> (and still bounded by <see cref="MaxBodyBytes"/>) but never written. Set it before <see cref="Send"/>.
    /// </summary>
    public long MaxFileBytes { get; set; }

    /// <summary>
    /// Decides, once the answer's status and headers are in and before any body byte is written, whether a
    /// successful answer's body goes into the file; called on the transfer thread. Null takes every successful answer.
    /// Set it before <see cref="Send"/>.
    /// </summary>
    public Func<WebRequest, bool>? AcceptBodyFile { get; set; }

    /// <summary>Body bytes written into the file so far (the file's length is the start position plus these).</summary>
    public long BodyFileBytes => Interlocked.Read(ref _bodyFileBytes);

    /// <summary>Why writing the file failed (a full disk, a refused file), or null; the request then ended as a network error.</summary>
    public Exception? BodyFileFailure => _bodyFileFailure;

    /// <summary>Forces the bytes written into the file so far to the disk; any thread, also while the transfer runs.</summary>
    /// <exception cref="IOException">The disk refused the flush.</exception>
    public void FlushBodyFile()
    {
        lock (_fileGate)
        {
            _bodyFile?.Flush(flushToDisk: true);
        }
    }

    private async Task ReadBodyToFileAsync(Stream stream, long? length, TransferWatch? watch, CancellationToken token)
    {
        if (MaxBodyBytes > 0 && length > MaxBodyBytes)
        {
            throw new TransferStoppedException("The answer announces " + length + " bytes, more than the " + MaxBodyBytes + " this request takes");
        }

        var code = Interlocked.Read(ref _responseCode);
        var writes = code is >= 200 and < 300 && (AcceptBodyFile?.Invoke(this) ?? true);
        var buffer = ArrayPool<byte>.Shared.Rent(FileWriteChunk);
        try
        {
            if (writes)
            {
                OpenBodyFile();
            }

            while (true)
            {
                // Each read is written at once: a host that stalls leaves every byte it sent on the disk.
                var n = await stream.ReadAsync(buffer.AsMemory(0, FileWriteChunk), token).ConfigureAwait(false);
                if (n == 0)
                {
                    return;
                }

                var received = Interlocked.Add(ref _received, n);
                watch?.Heard();
                if (MaxBodyBytes > 0 && received > MaxBodyBytes)
                {
                    // The bytes within the bound are still the body's: they go in before the request stops.
                    WriteOrStop(buffer, (int)(n - (received - MaxBodyBytes)), writes);
                    throw new TransferStoppedException("The answer is longer than the " + MaxBodyBytes + " bytes this request takes");
                }

                WriteOrStop(buffer, n, writes);
                if (watch?.TooSlow(received) is { } slow)
                {
                    throw new TransferStoppedException(slow);
                }
            }
        }
        finally
        {
            lock (_fileGate)
            {
                _bodyFile?.Dispose();
                _bodyFile = null;
            }

            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private void OpenBodyFile()
    {
        FileStream? file = null;
        try
        {
            file = new FileStream(_bodyFilePath!, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 0);
            var held = file.Length;
            if (held < _bodyFilePosition)
            {
                throw new IOException("the file holds " + held + " bytes, fewer than the position " + _bodyFilePosition + " the body starts at");
            }

            // Bytes after the position are not this body's: the file ends where the written body ends.
            file.SetLength(_bodyFilePosition);
            file.Position = _bodyFilePosition;
            lock (_fileGate)
            {
                _bodyFile = file;
            }

            file = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _bodyFileFailure ??= ex;
            throw new TransferStoppedException(DescribeBodyFileFailure(ex));
        }
        finally
        {
            file?.Dispose();
        }
    }

    private void WriteOrStop(byte[] buffer, int count, bool writes)
    {
        if (writes && count > 0 && !WriteBodyFile(buffer, count))
        {
            throw new TransferStoppedException(DescribeBodyFileFailure(_bodyFileFailure!));
        }
    }

    // False when the file failed; the failure is in BodyFileFailure.
    private bool WriteBodyFile(byte[] buffer, int count)
    {
        lock (_fileGate)
        {
            if (_bodyFileFailure is not null)
            {
                return false;
            }

            var file = _bodyFile;
            var room = MaxFileBytes > 0 ? Math.Max(0, MaxFileBytes - _bodyFileBytes) : long.MaxValue;
            var n = (int)Math.Min(count, room);
            if (file is null || n == 0)
            {
                return true;
            }

            try
            {
                file.Write(buffer, 0, n);
                Interlocked.Add(ref _bodyFileBytes, n);
                return true;
            }
            catch (IOException ex)
            {
                // A full disk: the file keeps what the system took, still the body's first bytes in order.
                _bodyFileFailure = ex;
                Interlocked.Exchange(ref _bodyFileBytes, Math.Max(0, file.Length - _bodyFilePosition));
                return false;
            }
        }
    }

    private string DescribeBodyFileFailure(Exception ex) => "Writing the body to '" + _bodyFilePath + "' failed: " + ex.Message;
}
