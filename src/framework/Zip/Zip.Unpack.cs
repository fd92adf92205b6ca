using System.Buffers.Binary;
using System.IO.Hashing;
using Bramble.Logging;
using ICSharpCode.SharpZipLib.Encryption;
using ICSharpCode.SharpZipLib.Zip;
using CompressionMode = System.IO.Compression.CompressionMode;
using DeflateStream = System.IO.Compression.DeflateStream;

namespace Framework.Inner;

public static partial class Zip
{
    private const int CopyBufferSize = 1 << 17;
    private const int CryptoHeaderSize = 12;
    private const int LocalHeaderSize = 30;
    private const uint LocalHeaderSignature = 0x04034b50;

    /// <summary>Unpacks the archive file at <paramref name="_filePathName"/> into <paramref name="_outputPath"/>. Never throws.</summary>
    public static void DecompressFile(string? _filePathName, string? _outputPath, IUnzipCallback? _unzipCallback, string? _password)
    {
        if (_unzipCallback is null)
        {
            Log.Error("[Zip]: unzip callback can not be null!");
            return;
        }

        Stream? input = null;
        if (!string.IsNullOrEmpty(_filePathName))
        {
            try
            {
                input = new FileStream(_filePathName, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error("[ZipUtility.UnzipFile]: " + ex.Message);
                _unzipCallback.FinishAllUnzip(false);
                return;
            }
        }

        DecompressFile(input, _outputPath, _unzipCallback, _password);
    }

    /// <summary>Unpacks an archive held in memory into <paramref name="_outputPath"/>. Never throws.</summary>
    public static void DecompressFile(byte[]? _fileBytes, string? _outputPath, IUnzipCallback? _unzipCallback, string? _password)
    {
        if (_unzipCallback is null)
        {
            Log.Error("[Zip]: unzip callback can not be null!");
            return;
        }

        DecompressFile(_fileBytes is null ? null : new MemoryStream(_fileBytes, 0, _fileBytes.Length, false, true), _outputPath, _unzipCallback, _password);
    }

    /// <summary>
    /// Unpacks an archive read from <paramref name="_inputStream"/> (closed afterwards) into <paramref name="_outputPath"/>.
    /// Entries whose names lead outside the output folder fail the archive. Never throws; the outcome reaches
    /// <see cref="IUnzipCallback.FinishAllUnzip"/> exactly once.
    /// </summary>
    public static void DecompressFile(Stream? _inputStream, string? _outputPath, IUnzipCallback? _unzipCallback, string? _password)
    {
        if (_unzipCallback is null)
        {
            Log.Error("[Zip]: unzip callback can not be null!");
            return;
        }

        if (_inputStream is null || string.IsNullOrEmpty(_outputPath))
        {
            _inputStream?.Dispose();
            _unzipCallback.FinishAllUnzip(false);
            return;
        }

        bool result;
        try
        {
            result = Unpack(_inputStream, _outputPath, _unzipCallback, _password);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Damaged data, a wrong password, a hostile name or a full disk: all fail the archive.
            Log.Error("[ZipUtility.UnzipFile]: " + ex.Message);
            (_unzipCallback as IUnzipFailureReceiver)?.UnzipFailed(new UnzipFailure(
                ex switch
                {
                    IOException when (ex.HResult & 0xFFFF) is 28 or 39 or 112 => UnzipFailureKind.NoSpace,
                    UnauthorizedAccessException or IOException and not EndOfStreamException => UnzipFailureKind.WriteFailed,
                    ZipException when ex.Message.StartsWith("wrong password", StringComparison.Ordinal) => UnzipFailureKind.WrongPassword,
                    ZipException when ex.Message.EndsWith("no password was given.", StringComparison.Ordinal) => UnzipFailureKind.NoPassword,
                    _ => UnzipFailureKind.Damaged,
                },
                null,
                ex.Message));
            result = false;
        }
        finally
        {
            _inputStream.Dispose();
        }

        _unzipCallback.FinishAllUnzip(result);
    }

    private static bool Unpack(Stream input, string outputPath, IUnzipCallback callback, string? password)
    {
        Directory.CreateDirectory(outputPath);
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputPath)) + Path.DirectorySeparatorChar;

        // Entry data is read by position, from several threads at once; any other stream is buffered first.
        if (input is not FileStream && !(input is MemoryStream ms && ms.TryGetBuffer(out _)))
        {
            var copy = new MemoryStream();
            input.CopyTo(copy);
            copy.Position = 0;
            input = copy;
        }

        ArchiveSource source;
        if (input is FileStream file)
        {
            source = new ArchiveSource(file.SafeFileHandle, file.Length);
        }
        else
        {
            var memory = (MemoryStream)input;
            memory.TryGetBuffer(out var segment);
            source = new ArchiveSource(segment.Array!, segment.Offset, segment.Count);
        }

        using var archive = new ZipFile(input, leaveOpen: true);
        byte[]? key = null;
        if (!string.IsNullOrEmpty(password))
        {
            key = PkzipClassic.GenerateKeys(archive.ZipCryptoEncoding.GetBytes(password));
        }

        var entries = archive.Cast<ZipEntry>().ToList();
        var ahead = new DecodeAhead(source, entries, key);
        try
        {
            var buffer = new byte[CopyBufferSize];
            for (var i = 0; i < entries.Count; i++)
            {
                ahead.ScheduleFrom(i);
                var entry = entries[i];
                if (string.IsNullOrEmpty(entry.Name) || !callback.PreUnzip(entry))
                {
                    ahead.Discard(i);
                    continue;
                }

                var target = TargetPath(root, entry.Name);
                if (entry.IsDirectory)
                {
                    Directory.CreateDirectory(target);
                    continue;
                }

                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                var decoded = ahead.Take(i);
                if (decoded is not null)
                {
                    using var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 1);
                    output.Write(decoded);
                }
                else
                {
                    DecodeToFile(source, entry, key, target, buffer);
                }

                callback.PostUnzip(entry);
            }
        }
        finally
        {
            ahead.Drain();
        }

        return true;
    }

    /// <summary>Decodes one entry completely into memory, checking its length and CRC. Safe on any thread.</summary>
    internal static byte[] DecodeToArray(ArchiveSource source, ZipEntry entry, byte[]? key)
    {
        var bytes = new byte[entry.Size];
        using (var data = OpenEntryData(source, entry, key))
        {
            var n = data.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            if (n != bytes.Length || data.ReadByte() >= 0)
            {
                throw new ZipException("entry '" + entry.Name + "' does not hold the " + entry.Size + " bytes its header announces.");
            }
        }

        CheckCrc(entry, Crc32.HashToUInt32(bytes));
        return bytes;
    }

    private static void DecodeToFile(ArchiveSource source, ZipEntry entry, byte[]? key, string target, byte[] buffer)
    {
        using var data = OpenEntryData(source, entry, key);
        using var file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.SequentialScan);
        var crc = new Crc32();
        long written = 0;
        int n;

        // Reading one byte past the announced size is enough to see a lie, so an entry that inflates to more
        // than its header says never fills the disk.
        while ((n = data.Read(buffer, 0, (int)Math.Min(buffer.Length, entry.Size - written + 1))) > 0)
        {
            if (written + n > entry.Size)
            {
                throw new ZipException("entry '" + entry.Name + "' holds more than the " + entry.Size + " bytes its header announces.");
            }

            crc.Append(buffer.AsSpan(0, n));
            file.Write(buffer, 0, n);
            written += n;
        }

        if (written != entry.Size)
        {
            throw new ZipException("entry '" + entry.Name + "' does not hold the " + entry.Size + " bytes its header announces.");
        }

        CheckCrc(entry, crc.GetCurrentHashAsUInt32());
    }

    private static void CheckCrc(ZipEntry entry, uint crc)
    {
        if (entry.HasCrc && crc != (uint)entry.Crc)
        {
            throw new ZipException("entry '" + entry.Name + "' is damaged or the password is wrong (CRC mismatch).");
        }
    }

    private static string TargetPath(string root, string name)
    {
        if (Path.IsPathRooted(name) || name.StartsWith('\\') || (name.Length > 1 && name[1] == ':'))
        {
            throw new ZipException("entry '" + name + "' has an absolute path; nothing of it is extracted.");
        }

        var full = Path.GetFullPath(Path.Combine(root, name));
        var asFolder = Path.TrimEndingDirectorySeparator(full) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal) || asFolder == root)
        {
            throw new ZipException("entry '" + name + "' leads outside the output folder; nothing of it is extracted.");
        }

        return full;
    }

    // The raw entry data is read from the archive directly and decrypted by the classic cipher's transform
    // on the way into the platform's inflater, which is faster than the library's own inflater.
    private static Stream OpenEntryData(ArchiveSource archive, ZipEntry entry, byte[]? key)
    {
        var header = new byte[LocalHeaderSize];
        archive.ReadExactly(entry.Offset, header);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != LocalHeaderSignature)
        {
            throw new ZipException("entry '" + entry.Name + "' has no local header where the directory says.");
        }

        long start = entry.Offset + LocalHeaderSize + BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(26)) + BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(28));
        long length = entry.CompressedSize;
        if (start + length > archive.Length)
        {
            throw new ZipException("entry '" + entry.Name + "' runs past the end of the archive.");
        }

        Stream raw;
        if (entry.IsCrypted)
        {
            if (entry.AESKeySize != 0)
            {
                throw new ZipException("entry '" + entry.Name + "' uses an encryption that is not supported.");
            }

            if (key is null)
            {
                throw new ZipException("entry '" + entry.Name + "' is encrypted and no password was given.");
            }

            var decryptor = new PkzipClassicManaged().CreateDecryptor(key, null);
            var check = new byte[CryptoHeaderSize];
            archive.ReadExactly(start, check);
            decryptor.TransformBlock(check, 0, CryptoHeaderSize, check, 0);
            var expected = (entry.Flags & (int)GeneralBitFlags.Descriptor) != 0 ? (byte)(entry.DosTime >> 8) : (byte)(entry.Crc >> 24);
            if (check[CryptoHeaderSize - 1] != expected)
            {
                throw new ZipException("wrong password for entry '" + entry.Name + "'.");
            }

            raw = new EntryDataStream(archive, start + CryptoHeaderSize, length - CryptoHeaderSize, decryptor);
        }
        else
        {
            raw = new EntryDataStream(archive, start, length, decryptor: null);
        }

        return entry.CompressionMethod switch
        {
            CompressionMethod.Stored => raw,
            CompressionMethod.Deflated => new DeflateStream(raw, CompressionMode.Decompress, leaveOpen: false),
            _ => throw new ZipException("entry '" + entry.Name + "' uses compression method " + entry.CompressionMethod + ", which is not supported."),
        };
    }
}
