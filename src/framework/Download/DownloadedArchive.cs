namespace Framework.Inner;

/// <summary>
/// A whole downloaded archive, handed over either as one byte array (archives within the memory budget) or as
/// its complete partial file (larger ones: an array holds at most 2 GiB, and a phone cannot hold one that size
/// anyway). Either way it unpacks the same: same callbacks, same order.
/// </summary>
public sealed class DownloadedArchive
{
    private DownloadedArchive(byte[]? bytes, string? filePath, long length)
    {
        Bytes = bytes;
        FilePath = filePath;
        Length = length;
    }

    /// <summary>The archive's bytes when it is held in memory; null when it is handed over as a file.</summary>
    public byte[]? Bytes { get; }

    /// <summary>The complete partial file holding the archive when it is not held in memory; null otherwise.</summary>
    public string? FilePath { get; }

    /// <summary>The archive's length in bytes.</summary>
    public long Length { get; }

    /// <summary>An archive held in memory.</summary>
    public static DownloadedArchive InMemory(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return new DownloadedArchive(bytes, null, bytes.LongLength);
    }

    /// <summary>An archive left in its file, <paramref name="length"/> bytes long.</summary>
    public static DownloadedArchive InFile(string path, long length)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new DownloadedArchive(null, path, length);
    }

    /// <summary>
    /// Unpacks the archive into <paramref name="outputPath"/> with <see cref="Zip.DecompressFile(byte[], string, IUnzipCallback, string)"/>,
    /// or from its file by position. Never throws; any thread (the file must stay in place until it returns).
    /// </summary>
    public void Unpack(string outputPath, IUnzipCallback callback, string? password)
    {
        if (Bytes is not null)
        {
            Zip.DecompressFile(Bytes, outputPath, callback, password);
        }
        else
        {
            Zip.DecompressFile(FilePath, outputPath, callback, password);
        }
    }
}
