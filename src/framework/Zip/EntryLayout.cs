using System.Buffers.Binary;
using ICSharpCode.SharpZipLib.Zip;

namespace Framework.Inner;

/// <summary>
/// Where an entry's data lies and how it is encoded, read from the entry's own local header and checked against
/// the central directory. The raw header fields are kept because the zip library rewrites some of its entry's
/// fields from extra fields (its DOS time from the extended timestamp), and the classic cipher's check byte is
/// made from the time as stored.
/// </summary>
internal sealed class EntryLayout
{
    public const int LocalHeaderSize = 30;
    private const uint LocalHeaderSignature = 0x04034b50;
    private const int EncryptedFlag = 1 << 0;
    private const int DescriptorFlag = 1 << 3;
    private const int StrongEncryptionFlag = 1 << 6;
    private const int AesMethod = 99;
    private const ushort AesExtraId = 0x9901;
    private const int AesExtraLength = 7;

    private EntryLayout()
    {
    }

    public int Flags { get; private init; }

    /// <summary>The DOS time field exactly as the local header stores it.</summary>
    public ushort DosTime { get; private init; }

    /// <summary>The compression method of the data (for an AES entry, the one named in its AES field).</summary>
    public int Method { get; private init; }

    public EntryCipher Cipher { get; private init; }

    /// <summary>1 for AE-1 (with a CRC), 2 for AE-2 (CRC not stored); 0 without AES.</summary>
    public int AesVersion { get; private init; }

    /// <summary>1, 2 or 3 for 128, 192 or 256-bit AES as stored; 0 without AES.</summary>
    public int AesStrength { get; private init; }

    public long DataStart { get; private init; }

    public long DataLength { get; private init; }

    public bool HasDescriptor => (Flags & DescriptorFlag) != 0;

    /// <summary>False for AE-2 entries, whose CRC field is left zero and whose integrity is the authentication code.</summary>
    public bool HasCrc => !(Cipher == EntryCipher.Aes && AesVersion == 2);

    /// <summary>Reads the entry's local header. Throws <see cref="UnzipFailureException"/> when it contradicts the central directory.</summary>
    public static EntryLayout Read(ArchiveSource archive, ZipEntry entry)
    {
        if (entry.Offset < 0 || entry.Offset + LocalHeaderSize > archive.Length)
        {
            throw UnzipFailureException.Damaged(entry.Name, "has no local header where the directory says.");
        }

        Span<byte> header = stackalloc byte[LocalHeaderSize];
        archive.ReadExactly(entry.Offset, header);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != LocalHeaderSignature)
        {
            throw UnzipFailureException.Damaged(entry.Name, "has no local header where the directory says.");
        }

        int flags = BinaryPrimitives.ReadUInt16LittleEndian(header[6..]);
        int rawMethod = BinaryPrimitives.ReadUInt16LittleEndian(header[8..]);
        var dosTime = BinaryPrimitives.ReadUInt16LittleEndian(header[10..]);
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(header[14..]);
        var compressed = BinaryPrimitives.ReadUInt32LittleEndian(header[18..]);
        var size = BinaryPrimitives.ReadUInt32LittleEndian(header[22..]);
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(header[26..]);
        int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(header[28..]);
        var extra = new byte[extraLength];
        if (entry.Offset + LocalHeaderSize + nameLength + extraLength > archive.Length)
        {
            throw UnzipFailureException.Damaged(entry.Name, "runs past the end of the archive.");
        }

        archive.ReadExactly(entry.Offset + LocalHeaderSize + nameLength, extra);

        if ((flags & EncryptedFlag) != (entry.Flags & EncryptedFlag))
        {
            throw UnzipFailureException.Damaged(entry.Name, "is encrypted by one of its headers and not by the other.");
        }

        var localAes = FindAesField(extra);
        var centralAes = FindAesField(entry.ExtraData);
        if ((rawMethod == AesMethod) != (localAes is not null) || (localAes is null) != (centralAes is null)
            || (localAes is not null && !localAes.AsSpan().SequenceEqual(centralAes)))
        {
            throw UnzipFailureException.Damaged(entry.Name, "has AES fields that its headers do not agree on.");
        }

        var method = localAes is null ? rawMethod : BinaryPrimitives.ReadUInt16LittleEndian(localAes.AsSpan(5));
        if (method != (int)entry.CompressionMethod)
        {
            throw UnzipFailureException.Damaged(entry.Name, "names one compression method in its local header and another in the central directory.");
        }

        // Without a data descriptor the local header carries the entry's CRC and sizes; they must be the directory's.
        if ((flags & DescriptorFlag) == 0
            && (crc != (uint)entry.Crc || (compressed != uint.MaxValue && compressed != entry.CompressedSize) || (size != uint.MaxValue && size != entry.Size)))
        {
            throw UnzipFailureException.Damaged(entry.Name, "has a local header whose CRC or sizes contradict the central directory.");
        }

        var start = entry.Offset + LocalHeaderSize + nameLength + extraLength;
        if (entry.CompressedSize < 0 || start + entry.CompressedSize > archive.Length)
        {
            throw UnzipFailureException.Damaged(entry.Name, "runs past the end of the archive.");
        }

        var cipher = (flags & EncryptedFlag) == 0 ? EntryCipher.None : localAes is null ? EntryCipher.Classic : EntryCipher.Aes;
        if (cipher == EntryCipher.None && localAes is not null)
        {
            throw UnzipFailureException.Damaged(entry.Name, "has AES fields but is not marked as encrypted.");
        }

        return new EntryLayout
        {
            Flags = flags,
            DosTime = dosTime,
            Method = method,
            Cipher = cipher,
            AesVersion = localAes is null ? 0 : BinaryPrimitives.ReadUInt16LittleEndian(localAes),
            AesStrength = localAes is null ? 0 : localAes[4],
            DataStart = start,
            DataLength = entry.CompressedSize,
        };
    }

    /// <summary>Throws <see cref="UnzipFailureException"/> when the entry's method or encryption cannot be read here.</summary>
    public void CheckSupported(ZipEntry entry)
    {
        if ((Flags & StrongEncryptionFlag) != 0)
        {
            throw new UnzipFailureException(UnzipFailureKind.UnsupportedEncryption, entry.Name, "entry '" + entry.Name + "' uses strong encryption, which is not supported.");
        }

        if (Cipher == EntryCipher.Aes && (AesVersion is not (1 or 2) || AesStrength is not (1 or 2 or 3)))
        {
            throw new UnzipFailureException(UnzipFailureKind.UnsupportedEncryption, entry.Name, "entry '" + entry.Name + "' uses AES version " + AesVersion + " with strength " + AesStrength + ", which is not supported.");
        }

        if (Method is not ((int)CompressionMethod.Stored or (int)CompressionMethod.Deflated or (int)CompressionMethod.Deflate64 or (int)CompressionMethod.BZip2))
        {
            throw new UnzipFailureException(UnzipFailureKind.UnsupportedMethod, entry.Name, "entry '" + entry.Name + "' uses compression method " + MethodName(Method) + ", which is not supported.");
        }
    }

    private static string MethodName(int method) => method switch
    {
        1 => "Shrink (1)",
        6 => "Implode (6)",
        14 => "LZMA (14)",
        93 => "Zstandard (93)",
        95 => "XZ (95)",
        96 => "JPEG (96)",
        97 => "WavPack (97)",
        98 => "PPMd (98)",
        _ => method.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    // The AES extra field's 7 bytes: version, vendor "AE", strength, actual method; null when absent.
    private static byte[]? FindAesField(byte[]? extra)
    {
        var span = extra.AsSpan();
        while (span.Length >= 4)
        {
            var id = BinaryPrimitives.ReadUInt16LittleEndian(span);
            int length = BinaryPrimitives.ReadUInt16LittleEndian(span[2..]);
            if (length > span.Length - 4)
            {
                return null;
            }

            if (id == AesExtraId)
            {
                return length == AesExtraLength ? span.Slice(4, length).ToArray() : null;
            }

            span = span[(4 + length)..];
        }

        return null;
    }
}
