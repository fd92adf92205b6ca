using System.Security.Cryptography;

namespace Framework.Inner;

/// <summary>Reads one entry's raw bytes from an archive, decrypting them in place when a transform is given.</summary>
internal sealed class EntryDataStream : Stream
{
    private readonly ArchiveSource _archive;
    private readonly long _start;
    private readonly long _length;
    private readonly ICryptoTransform? _decryptor;
    private long _read;
    private byte[]? _scratch;

    public EntryDataStream(ArchiveSource archive, long start, long length, ICryptoTransform? decryptor)
    {
        if (length < 0)
        {
            throw new InvalidDataException("entry data has a negative length.");
        }

        _archive = archive;
        _start = start;
        _length = length;
        _decryptor = decryptor;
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

    public override int Read(byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var want = (int)Math.Min(count, _length - _read);
        if (want <= 0)
        {
            return 0;
        }

        var n = _archive.Read(_start + _read, buffer.AsSpan(offset, want));
        if (n == 0)
        {
            throw new EndOfStreamException("the archive ends inside an entry's data.");
        }

        // The classic cipher reads each byte before writing it, so decrypting in place is safe.
        _decryptor?.TransformBlock(buffer, offset, n, buffer, offset);
        _read += n;
        return n;
    }

    public override int Read(Span<byte> buffer)
    {
        _scratch ??= new byte[1 << 16];
        var n = Read(_scratch, 0, Math.Min(buffer.Length, _scratch.Length));
        _scratch.AsSpan(0, n).CopyTo(buffer);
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
            _decryptor?.Dispose();
        }

        base.Dispose(disposing);
    }
}
