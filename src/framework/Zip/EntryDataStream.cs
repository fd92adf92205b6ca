/*
 * Serves one byte range of an archive as a forward-only stream. The array overload and ReadByte
 * both go through the span overload, which finds its archive position from the range's start plus
 * the bytes already delivered. The classic cipher's state moves on with each byte, so it must
 * arrive already advanced past the encryption header.
 */
namespace Framework.Inner;

/// <summary>Reads one entry's raw bytes from an archive, decrypting them in place when a cipher is given.</summary>
internal sealed class EntryDataStream : Stream
{
    private readonly ArchiveSource _archive;
    private readonly long _start;
    private readonly long _length;
    private readonly ClassicCipher? _cipher;
    private long _read;

    public EntryDataStream(ArchiveSource archive, long start, long length, ClassicCipher? cipher)
    {
        if (length < 0)
        {
            throw new InvalidDataException("entry data has a negative length.");
        }

        _archive = archive;
        _start = start;
        _length = length;
        _cipher = cipher;
    }

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => _length;

    public override long Position
    {
        get => _read;
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    // Straight into the caller's buffer (the inflater's own), decrypted there: no copy.
    public override int Read(Span<byte> buffer)
    {
        // The minimum is taken as a long and cannot exceed buffer.Length, so the cast fits: with
        // 10 bytes, 8 read and a 4-byte buffer, it gives 2.
        var want = (int)Math.Min(buffer.Length, _length - _read);
        if (want <= 0)
        {
            return 0;
        }

        var n = _archive.Read(_start + _read, buffer[..want]);
        // At least one byte was wanted, so zero means truncation; returning it would pass for a
        // normal end.
        if (n == 0)
        {
            throw new EndOfStreamException("the archive ends inside an entry's data.");
        }

        // Only the n bytes received are decrypted, since running over the unfilled tail would put
        // the keystream out of step.
        _cipher?.Decrypt(buffer[..n]);
        _read += n;
        return n;
    }

    public override int ReadByte()
    {
        Span<byte> one = stackalloc byte[1];
        return Read(one) == 1 ? one[0] : -1;
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
