using System.Buffers.Binary;
using ICSharpCode.SharpZipLib.BZip2;
using ICSharpCode.SharpZipLib.Zip;
using SharpCompress.Compressors.Deflate64;
using CompressionMode = System.IO.Compression.CompressionMode;
using DeflateStream = System.IO.Compression.DeflateStream;

namespace Framework.Inner;

/// <summary>
/// One entry's decoded data: raw bytes read from the archive by position, decrypted (classic cipher or AES),
/// then decompressed. An AES entry's authentication code is checked when it is opened; <see cref="Finish"/> checks
/// what can only be checked at the end: the CRC and the data descriptor.
/// </summary>
/// <remarks>
/// Deflate goes to the platform's inflater (the hot path); Deflate64 to SharpCompress's, BZip2 to SharpZipLib's.
/// </remarks>
internal sealed class EntryReader : IDisposable
{
    private const int ClassicHeaderSize = ClassicCipher.HeaderSize;
    private const uint DescriptorSignature = 0x08074b50;

    private readonly ArchiveSource _archive;
    private readonly ZipEntry _entry;
    private readonly EntryLayout _layout;

    private EntryReader(ArchiveSource archive, ZipEntry entry, EntryLayout layout, Stream data)
    {
        _archive = archive;
        _entry = entry;
        _layout = layout;
        Data = data;
    }

    public Stream Data { get; }

    /// <summary>
    /// Checks that a password is there when needed and, for the classic cipher, that it passes the check byte;
    /// for AES only when <paramref name="checkAes"/> (a key derivation per entry is too dear to do twice for all).
    /// </summary>
    public static void CheckPassword(ArchiveSource archive, ZipEntry entry, EntryLayout layout, ArchiveSecrets? secrets, bool checkAes = false)
    {
        if (layout.Cipher == EntryCipher.None)
        {
            return;
        }

        if (secrets is null)
        {
            throw new UnzipFailureException(UnzipFailureKind.NoPassword, entry.Name, "entry '" + entry.Name + "' is encrypted and no password was given.");
        }

        if (layout.Cipher == EntryCipher.Classic)
        {
            ClassicDecryptor(archive, entry, layout, secrets);
        }
        else if (checkAes)
        {
            var saltSize = AesEntryStream.SaltSize(layout.AesStrength);
            if (layout.DataLength < saltSize + AesEntryStream.VerifierSize + AesEntryStream.AuthenticationCodeSize)
            {
                throw UnzipFailureException.Damaged(entry.Name, "is too short for its AES fields.");
            }

            var head = new byte[saltSize + AesEntryStream.VerifierSize];
            archive.ReadExactly(layout.DataStart, head);
            if (!AesEntryStream.PasswordMatches(secrets.AesPassword, layout.AesStrength, head.AsSpan(0, saltSize), head.AsSpan(saltSize)))
            {
                throw new UnzipFailureException(UnzipFailureKind.WrongPassword, entry.Name, "wrong password for entry '" + entry.Name + "'.");
            }
        }
    }

    /// <summary>
    /// Opens the entry's decoded data. Throws <see cref="UnzipFailureException"/> for a wrong or missing password.
    /// With <paramref name="decryptAhead"/> a classic entry is decrypted on a thread of its own beside the inflater.
    /// </summary>
    public static EntryReader Open(ArchiveSource archive, ZipEntry entry, EntryLayout layout, ArchiveSecrets? secrets, bool decryptAhead = false)
    {
        if (layout.Cipher != EntryCipher.None && secrets is null)
        {
            CheckPassword(archive, entry, layout, secrets);
        }

        Stream raw;
        switch (layout.Cipher)
        {
            case EntryCipher.Classic:
                raw = new EntryDataStream(archive, layout.DataStart + ClassicHeaderSize, layout.DataLength - ClassicHeaderSize, ClassicDecryptor(archive, entry, layout, secrets!));
                raw = decryptAhead ? new DecryptAheadStream(raw) : raw;
                break;
            case EntryCipher.Aes:
                raw = OpenAes(archive, entry, layout, secrets!);
                break;
            default:
                raw = new EntryDataStream(archive, layout.DataStart, layout.DataLength, cipher: null);
                break;
        }

        Stream data = (CompressionMethod)layout.Method switch
        {
            CompressionMethod.Stored => raw,
            CompressionMethod.Deflated => new DeflateStream(raw, CompressionMode.Decompress, leaveOpen: false),
            CompressionMethod.Deflate64 => new Deflate64Stream(raw, SharpCompress.Compressors.CompressionMode.Decompress),
            CompressionMethod.BZip2 => new BZip2InputStream(raw) { IsStreamOwner = true },
            _ => throw new InvalidOperationException("unchecked compression method " + layout.Method),
        };
        return new EntryReader(archive, entry, layout, data);
    }

    /// <summary>Checks the decoded data's CRC (AE-2 entries have none) and the data descriptor.</summary>
    public void Finish(uint crc)
    {
        if (_layout.HasCrc && crc != (uint)_entry.Crc)
        {
            // After a passed check byte a mismatch is far more likely damage than a wrong password.
            throw UnzipFailureException.Damaged(_entry.Name, "is damaged or the password is wrong (CRC mismatch).");
        }

        if (_layout.HasDescriptor)
        {
            CheckDescriptor();
        }
    }

    public void Dispose() => Data.Dispose();

    private static ClassicCipher ClassicDecryptor(ArchiveSource archive, ZipEntry entry, EntryLayout layout, ArchiveSecrets secrets)
    {
        if (layout.DataLength < ClassicHeaderSize)
        {
            throw UnzipFailureException.Damaged(entry.Name, "is too short for its encryption header.");
        }

        var decryptor = new ClassicCipher(secrets.ClassicKey);
        Span<byte> header = stackalloc byte[ClassicHeaderSize];
        archive.ReadExactly(layout.DataStart, header);
        decryptor.Decrypt(header);

        // As archivers write it: with a data descriptor, the high byte of the DOS time in the entry's own header
        // (the archiver's local time), otherwise the CRC's high byte.
        var expected = layout.HasDescriptor ? (byte)(layout.DosTime >> 8) : (byte)(entry.Crc >> 24);
        if (header[ClassicHeaderSize - 1] != expected)
        {
            throw new UnzipFailureException(UnzipFailureKind.WrongPassword, entry.Name, "wrong password for entry '" + entry.Name + "'.");
        }

        return decryptor;
    }

    private static AesEntryStream OpenAes(ArchiveSource archive, ZipEntry entry, EntryLayout layout, ArchiveSecrets secrets)
    {
        var saltSize = AesEntryStream.SaltSize(layout.AesStrength);
        var overhead = saltSize + AesEntryStream.VerifierSize + AesEntryStream.AuthenticationCodeSize;
        if (layout.DataLength < overhead)
        {
            throw UnzipFailureException.Damaged(entry.Name, "is too short for its AES fields.");
        }

        var head = new byte[saltSize + AesEntryStream.VerifierSize];
        var code = new byte[AesEntryStream.AuthenticationCodeSize];
        archive.ReadExactly(layout.DataStart, head);
        archive.ReadExactly(layout.DataStart + layout.DataLength - code.Length, code);
        var aes = AesEntryStream.Open(archive, layout.DataStart + head.Length, layout.DataLength - overhead, secrets.AesPassword, layout.AesStrength, head.AsSpan(0, saltSize), head.AsSpan(saltSize), code, out var refusal);
        return refusal switch
        {
            AesEntryStream.Refusal.WrongPassword => throw new UnzipFailureException(UnzipFailureKind.WrongPassword, entry.Name, "wrong password for entry '" + entry.Name + "'."),
            AesEntryStream.Refusal.WrongCode => throw UnzipFailureException.Damaged(entry.Name, "is damaged: its AES authentication code does not match."),
            _ => aes!,
        };
    }

    // The descriptor after the data repeats the CRC and sizes, with or without its signature, in 4 or 8-byte sizes.
    private void CheckDescriptor()
    {
        var at = _layout.DataStart + _layout.DataLength;
        Span<byte> bytes = stackalloc byte[24];
        var available = (int)Math.Min(bytes.Length, _archive.Length - at);
        bytes = bytes[..Math.Max(0, available)];
        _archive.ReadExactly(at, bytes);
        if (bytes.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(bytes) == DescriptorSignature && Matches(bytes[4..]))
        {
            return;
        }

        if (!Matches(bytes))
        {
            throw UnzipFailureException.Damaged(_entry.Name, "has a data descriptor that contradicts the central directory.");
        }
    }

    private bool Matches(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12 || BinaryPrimitives.ReadUInt32LittleEndian(d) != (uint)_entry.Crc)
        {
            return false;
        }

        if (BinaryPrimitives.ReadUInt32LittleEndian(d[4..]) == (ulong)_entry.CompressedSize && BinaryPrimitives.ReadUInt32LittleEndian(d[8..]) == (ulong)_entry.Size)
        {
            return true;
        }

        return d.Length >= 20 && BinaryPrimitives.ReadUInt64LittleEndian(d[4..]) == (ulong)_entry.CompressedSize && BinaryPrimitives.ReadUInt64LittleEndian(d[12..]) == (ulong)_entry.Size;
    }
}
