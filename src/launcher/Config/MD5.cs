using System.Buffers;
using System.Security.Cryptography;

namespace GameShell.Launcher;

/// <summary>MD5 digests of files (RFC 1321), as the version record lists them.</summary>
public static class MD5
{
    private const int BufferSize = 1 << 20;

    /// <summary>
    /// The MD5 digest of the whole file as 32 lower-case hexadecimal digits. The file is opened for reading
    /// while others may read and write it, and closed on every path.
    /// </summary>
    /// <exception cref="IOException">The file cannot be opened or read (also <see cref="UnauthorizedAccessException"/>).</exception>
    public static string GetMD5HashFromFile(string filePath)
    {
        using var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1, FileOptions.SequentialScan);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            int read;
            while ((read = file.Read(buffer, 0, BufferSize)) > 0)
            {
                hash.AppendData(buffer, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
