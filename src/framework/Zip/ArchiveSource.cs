using Microsoft.Win32.SafeHandles;

namespace Framework.Inner;

/// <summary>
/// The bytes of an archive for positional reads from several threads at once: an array in memory or an open
/// file handle.
/// </summary>
internal sealed class ArchiveSource
{
    private readonly byte[]? _bytes;
    private readonly int _origin;
    private readonly SafeFileHandle? _file;

    public ArchiveSource(byte[] bytes, int origin, int length)
    {
        _bytes = bytes;
        _origin = origin;
        Length = length;
    }

    public ArchiveSource(SafeFileHandle file, long length)
    {
        _file = file;
        Length = length;
    }

    public long Length { get; }

    /// <summary>Reads up to <paramref name="buffer"/>'s length at <paramref name="position"/>; returns the count read (0 at the end).</summary>
    public int Read(long position, Span<byte> buffer)
    {
        if (position >= Length)
        {
            return 0;
        }

        if (_bytes is not null)
        {
            var n = (int)Math.Min(buffer.Length, Length - position);
            _bytes.AsSpan(_origin + (int)position, n).CopyTo(buffer);
            return n;
        }

        return RandomAccess.Read(_file!, buffer, position);
    }

    public void ReadExactly(long position, Span<byte> buffer)
    {
        while (buffer.Length > 0)
        {
            var n = Read(position, buffer);
            if (n == 0)
            {
                throw new EndOfStreamException("the archive ends before a header it names.");
            }

            position += n;
            buffer = buffer[n..];
        }
    }
}
