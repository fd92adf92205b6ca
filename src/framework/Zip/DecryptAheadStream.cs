/*
 * The constructor starts a thread running Produce, which fills pooled chunks from the inner stream
 * and queues them; Read copies out of the current chunk and calls NextChunk when it is used up.
 * The queue and the ended, stopped and error fields are shared under the gate, and each change to
 * them pulses it to wake the other side. The current chunk and its two counters belong to the
 * reader alone, so only one thread may read or dispose.
 */
using System.Buffers;
using System.Runtime.ExceptionServices;

namespace Framework.Inner;

/// <summary>
/// Reads a large entry's raw data (read and decrypted by <c>inner</c>) on a thread of its own a few chunks ahead of
/// the reader, so the serial cipher of one entry runs beside its inflater and its file writes instead of before
/// them. Holds at most <see cref="Depth"/> + 1 pooled chunks. Disposing stops the thread and waits for it, so
/// nothing reads the archive afterwards.
/// </summary>
internal sealed class DecryptAheadStream : Stream
{
    private const int ChunkSize = 1 << 20;
    private const int Depth = 3;

    private readonly Stream _inner;
    private readonly Queue<(byte[] Chunk, int Count)> _ready = new();
    private readonly object _gate = new();
    private readonly Thread _thread;
    private byte[]? _current;
    private int _currentCount;
    private int _currentUsed;
    private bool _ended;
    private bool _stopped;
    private ExceptionDispatchInfo? _error;

    public DecryptAheadStream(Stream inner)
    {
        _inner = inner;
        _thread = new Thread(Produce) { IsBackground = true, Name = "zip decrypt ahead" };
        // Started last, because Produce uses the inner stream at once.
        _thread.Start();
    }

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        // An empty read returns here, so it never waits for the producer.
        if (buffer.IsEmpty)
        {
            return 0;
        }

        if (_current is null || _currentUsed == _currentCount)
        {
            if (!NextChunk())
            {
                return 0;
            }
        }

        // A read never crosses chunks: with 1000000 of 1048576 bytes used, a request for 81920
        // returns 48576, and the next call fetches a new chunk.
        var n = Math.Min(buffer.Length, _currentCount - _currentUsed);
        _current.AsSpan(_currentUsed, n).CopyTo(buffer);
        _currentUsed += n;
        return n;
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            lock (_gate)
            {
                // Wakes a producer waiting on a full queue; one that is inside a read finishes it
                // and then sees the flag.
                _stopped = true;
                Monitor.PulseAll(_gate);
            }

            // Joined outside the lock, since the producer needs the lock to exit. Afterwards the
            // queue and the inner stream have no other user, so both can be cleaned up without
            // locking.
            _thread.Join();
            ReturnCurrent();
            while (_ready.TryDequeue(out var item))
            {
                ArrayPool<byte>.Shared.Return(item.Chunk);
            }

            _inner.Dispose();
        }

        base.Dispose(disposing);
    }

    private bool NextChunk()
    {
        ReturnCurrent();
        lock (_gate)
        {
            // Rechecked after each wake-up, because a pulse does not promise that a chunk is
            // ready.
            while (_ready.Count == 0 && !_ended)
            {
                Monitor.Wait(_gate);
            }

            // Chunks queued before a failure are handed out first; the error surfaces only once
            // the queue is empty, and again on each later read.
            if (_ready.Count == 0)
            {
                _error?.Throw();
                return false;
            }

            (_current, _currentCount) = _ready.Dequeue();
            _currentUsed = 0;
            // A place in the queue is free now, so a waiting producer can go on.
            Monitor.PulseAll(_gate);
            return true;
        }
    }

    private void ReturnCurrent()
    {
        if (_current is not null)
        {
            ArrayPool<byte>.Shared.Return(_current);
            // Cleared so that a chunk goes back to the pool only once.
            _current = null;
        }
    }

    private void Produce()
    {
        while (true)
        {
            var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
            int n;
            try
            {
                // Fills the whole chunk unless the data ends, so a count below ChunkSize means the
                // end. The slice matters because the pool may rent a larger array.
                n = _inner.ReadAtLeast(chunk.AsSpan(0, ChunkSize), ChunkSize, throwOnEndOfStream: false);
            }
#pragma warning disable CA1031 // The reader rethrows it where the entry's failure is named.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                ArrayPool<byte>.Shared.Return(chunk);
                lock (_gate)
                {
                    _error = ExceptionDispatchInfo.Capture(ex);
                    _ended = true;
                    Monitor.PulseAll(_gate);
                }

                return;
            }

            lock (_gate)
            {
                // Waits with a filled chunk in hand while three are queued; stopping also ends the
                // wait.
                while (_ready.Count >= Depth && !_stopped)
                {
                    Monitor.Wait(_gate);
                }

                // A count of 0 occurs when the data ends exactly on a chunk boundary: 2 MiB gives
                // two full chunks, then an empty one that is returned instead of queued.
                if (_stopped || n == 0)
                {
                    ArrayPool<byte>.Shared.Return(chunk);
                }
                else
                {
                    _ready.Enqueue((chunk, n));
                }

                // A short chunk is queued above before the end is marked, so the reader still gets
                // it.
                if (_stopped || n < ChunkSize)
                {
                    _ended = true;
                    Monitor.PulseAll(_gate);
                    return;
                }

                Monitor.PulseAll(_gate);
            }
        }
    }
}
