using System.Buffers.Binary;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using ICSharpCode.SharpZipLib.Encryption;
using ICSharpCode.SharpZipLib.Zip;
using ICSharpCode.SharpZipLib.Zip.Compression;
using ICSharpCode.SharpZipLib.Zip.Compression.Streams;

namespace Framework.Inner;

/// <summary>
/// Writes a release archive entry by entry so that the same entries give the same bytes: one fixed entry
/// time, the library's managed deflater at <see cref="Zip.CompressLevel"/> (the same output on every
/// machine), and a traditional-encryption header derived from the password, the entry name and the
/// content's digest instead of drawn at random. Each file is read once, in chunks: its digests are taken
/// from the very bytes that are compressed. Archives stay within the classic format's 32-bit limits
/// (no entry or archive of 4 GiB or more, at most 65,535 entries), which <see cref="Zip"/> unpacks.
/// Not thread-safe; one writer per archive.
/// </summary>
public sealed class ReproducibleZipWriter : IDisposable
{
    /// <summary>Largest entry or archive, in bytes, that the classic format's 32-bit fields can describe.</summary>
    public const long MaxBytes = uint.MaxValue - 1;

    /// <summary>Most entries one archive can hold without the format's 64-bit extension.</summary>
    public const int MaxEntries = ushort.MaxValue;

    /// <summary>The entry time written: 1980-01-01 00:00, the earliest the format can hold.</summary>
    public static readonly DateTime EntryTime = new(1980, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    private const int CryptoHeaderSize = 12;
    private const int LocalHeaderSize = 30;
    private const ushort VersionNeeded = 20;
    private const ushort VersionMadeBy = (3 << 8) | 20; // made on Unix, so names are read as the UTF-8 they are
    private const ushort Utf8Flag = 1 << 11;
    private const ushort EncryptedFlag = 1;
    private const ushort DosDate = (1 << 5) | 1; // 1980-01-01
    private const ushort DosTime = 0;
    private const int ChunkSize = 1 << 20;

    private readonly Stream _output;
    private readonly byte[]? _cipherKeys;
    private readonly byte[]? _headerKey;
    private readonly List<CentralEntry> _entries = [];
    private readonly byte[] _buffer = new byte[ChunkSize];
    private bool _finished;

    /// <summary>Writes onto <paramref name="output"/>, which must be readable, writable and seekable and is left open.</summary>
    /// <param name="output">An empty stream, usually a new file.</param>
    /// <param name="password">The archive password; null or empty writes entries unencrypted.</param>
    /// <exception cref="ArgumentException">The stream cannot be read, written and sought.</exception>
    public ReproducibleZipWriter(Stream output, string? password)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (!output.CanRead || !output.CanWrite || !output.CanSeek)
        {
            throw new ArgumentException("the archive stream must be readable, writable and seekable", nameof(output));
        }
        _output = output;
        if (!string.IsNullOrEmpty(password))
        {
            byte[] secret = StringCodec.Default.ZipCryptoEncoding.GetBytes(password);
            _cipherKeys = PkzipClassic.GenerateKeys(secret);
            // A key of its own for the headers, so the password itself is never mixed into anything written.
            _headerKey = HMACSHA256.HashData(secret, "zip entry header key"u8);
        }
    }

    /// <summary>Entries written so far.</summary>
    public int Count => _entries.Count;

    /// <summary>Writes a folder entry ("name/").</summary>
    /// <exception cref="IOException">The archive would exceed the format's limits.</exception>
    public void AddFolder(string name)
    {
        string folder = name.EndsWith('/') ? name : name + "/";
        byte[] encoded = Encoding.UTF8.GetBytes(folder);
        long offset = StartEntry(folder, encoded);
        WriteLocalHeader(encoded, flags: Utf8Flag, method: 0, crc: 0, compressed: 0, length: 0);
        _entries.Add(new CentralEntry(encoded, Utf8Flag, 0, 0, 0, 0, offset, ExternalAttributes: 0x10));
    }

    /// <summary>Reads <paramref name="source"/> to its end once, compressing (and encrypting) it as entry <paramref name="name"/>.</summary>
    /// <returns>The digests of the bytes read.</returns>
    /// <exception cref="IOException">Reading failed, or the entry or archive would exceed the format's limits; the archive is then unusable.</exception>
    public PackedEntry AddFile(string name, Stream source)
    {
        byte[] encoded = Encoding.UTF8.GetBytes(name);
        long offset = StartEntry(name, encoded);
        ushort flags = (ushort)(Utf8Flag | (_cipherKeys is null ? 0 : EncryptedFlag));
        long headerEnd = offset + LocalHeaderSize + encoded.Length;
        long dataStart = headerEnd + (_cipherKeys is null ? 0 : CryptoHeaderSize);
        _output.Position = dataStart;

        var crc = new Crc32();
#pragma warning disable CA5351 // The launcher's record format checks files by MD5; it is an integrity check, not a signature.
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
#pragma warning restore CA5351
        long length = 0;
        using (var deflate = new DeflaterOutputStream(_output, new Deflater(Zip.CompressLevel, noZlibHeaderOrFooter: true), 64 * 1024) { IsStreamOwner = false })
        {
            int read;
            while ((read = source.Read(_buffer, 0, _buffer.Length)) > 0)
            {
                length += read;
                if (length > MaxBytes)
                {
                    throw new IOException($"entry '{name}' is larger than the {MaxBytes} bytes an archive entry can hold");
                }
                var chunk = _buffer.AsSpan(0, read);
                crc.Append(chunk);
                md5.AppendData(chunk);
                deflate.Write(_buffer, 0, read);
            }
            deflate.Finish();
        }
        long end = _output.Position;
        long compressed = end - headerEnd;
        uint crcValue = crc.GetCurrentHashAsUInt32();
        string md5Text = Convert.ToHexStringLower(md5.GetHashAndReset());
        if (end > MaxBytes)
        {
            throw new IOException($"the archive grows past the {MaxBytes} bytes the format can address at entry '{name}'");
        }

        if (_cipherKeys is not null)
        {
            Encrypt(encoded, md5Text, length, crcValue, headerEnd, end);
        }
        _output.Position = offset;
        WriteLocalHeader(encoded, flags, method: 8, crcValue, (uint)compressed, (uint)length);
        _output.Position = end;
        _entries.Add(new CentralEntry(encoded, flags, 8, crcValue, (uint)compressed, (uint)length, offset, ExternalAttributes: 0));
        return new PackedEntry(name, length, md5Text, crcValue);
    }

    /// <summary>Writes the central directory; the archive is complete after this.</summary>
    public void Finish()
    {
        if (_finished)
        {
            return;
        }
        _finished = true;
        _output.Position = _output.Length;
        long start = _output.Position;
        Span<byte> central = stackalloc byte[46];
        foreach (var entry in _entries)
        {
            central.Clear();
            BinaryPrimitives.WriteUInt32LittleEndian(central, 0x02014b50);
            BinaryPrimitives.WriteUInt16LittleEndian(central[4..], VersionMadeBy);
            BinaryPrimitives.WriteUInt16LittleEndian(central[6..], VersionNeeded);
            BinaryPrimitives.WriteUInt16LittleEndian(central[8..], entry.Flags);
            BinaryPrimitives.WriteUInt16LittleEndian(central[10..], entry.Method);
            BinaryPrimitives.WriteUInt16LittleEndian(central[12..], DosTime);
            BinaryPrimitives.WriteUInt16LittleEndian(central[14..], DosDate);
            BinaryPrimitives.WriteUInt32LittleEndian(central[16..], entry.Crc);
            BinaryPrimitives.WriteUInt32LittleEndian(central[20..], entry.Compressed);
            BinaryPrimitives.WriteUInt32LittleEndian(central[24..], entry.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(central[28..], (ushort)entry.Name.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(central[38..], entry.ExternalAttributes);
            BinaryPrimitives.WriteUInt32LittleEndian(central[42..], (uint)entry.Offset);
            _output.Write(central);
            _output.Write(entry.Name);
        }
        long size = _output.Position - start;
        if (_output.Position > MaxBytes)
        {
            throw new IOException($"the archive's directory ends past the {MaxBytes} bytes the format can address");
        }
        Span<byte> end = stackalloc byte[22];
        end.Clear();
        BinaryPrimitives.WriteUInt32LittleEndian(end, 0x06054b50);
        BinaryPrimitives.WriteUInt16LittleEndian(end[8..], (ushort)_entries.Count);
        BinaryPrimitives.WriteUInt16LittleEndian(end[10..], (ushort)_entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(end[12..], (uint)size);
        BinaryPrimitives.WriteUInt32LittleEndian(end[16..], (uint)start);
        _output.Write(end);
        _output.Flush();
    }

    /// <summary>Forgets the key material; the stream stays open.</summary>
    public void Dispose()
    {
        if (_cipherKeys is not null)
        {
            CryptographicOperations.ZeroMemory(_cipherKeys);
        }
        if (_headerKey is not null)
        {
            CryptographicOperations.ZeroMemory(_headerKey);
        }
    }

    /// <summary>
    /// The 12-byte encryption header of one entry before encryption. Its job is to start each entry's
    /// keystream in a state nobody without the password can predict and that differs between different
    /// contents; a keyed digest of the entry name and the content digest does both, and the same content
    /// gets the same header, so the same archive. The last byte is the format's check byte (CRC's top byte).
    /// </summary>
    internal static byte[] HeaderOf(byte[] headerKey, byte[] name, string md5, long length, uint crc)
    {
        byte[] message = [.. name, 0, .. Encoding.ASCII.GetBytes(md5), 0, .. BitConverter.GetBytes(length)];
        byte[] header = HMACSHA256.HashData(headerKey, message)[..CryptoHeaderSize];
        header[CryptoHeaderSize - 1] = (byte)(crc >> 24);
        return header;
    }

    private long StartEntry(string name, byte[] encoded)
    {
        if (_finished)
        {
            throw new InvalidOperationException("the archive is finished");
        }
        if (_entries.Count >= MaxEntries)
        {
            throw new IOException($"entry '{name}' would be the archive's {MaxEntries + 1}th; the format holds at most {MaxEntries}");
        }
        if (encoded.Length > ushort.MaxValue)
        {
            throw new IOException($"entry name '{name}' is longer than the format's {ushort.MaxValue} bytes");
        }
        return _output.Position = _output.Length;
    }

    // The compressed data was written in the clear after room for the header; it is encrypted in place.
    private void Encrypt(byte[] name, string md5, long length, uint crc, long headerStart, long end)
    {
        using var cipher = new PkzipClassicManaged().CreateEncryptor(_cipherKeys, null);
        byte[] header = HeaderOf(_headerKey!, name, md5, length, crc);
        cipher.TransformBlock(header, 0, header.Length, header, 0);
        _output.Position = headerStart;
        _output.Write(header);
        long position = headerStart + CryptoHeaderSize;
        while (position < end)
        {
            int count = (int)Math.Min(_buffer.Length, end - position);
            _output.Position = position;
            _output.ReadExactly(_buffer, 0, count);
            cipher.TransformBlock(_buffer, 0, count, _buffer, 0);
            _output.Position = position;
            _output.Write(_buffer, 0, count);
            position += count;
        }
    }

    private void WriteLocalHeader(byte[] name, ushort flags, ushort method, uint crc, uint compressed, uint length)
    {
        Span<byte> header = stackalloc byte[LocalHeaderSize];
        header.Clear();
        BinaryPrimitives.WriteUInt32LittleEndian(header, 0x04034b50);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], VersionNeeded);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], flags);
        BinaryPrimitives.WriteUInt16LittleEndian(header[8..], method);
        BinaryPrimitives.WriteUInt16LittleEndian(header[10..], DosTime);
        BinaryPrimitives.WriteUInt16LittleEndian(header[12..], DosDate);
        BinaryPrimitives.WriteUInt32LittleEndian(header[14..], crc);
        BinaryPrimitives.WriteUInt32LittleEndian(header[18..], compressed);
        BinaryPrimitives.WriteUInt32LittleEndian(header[22..], length);
        BinaryPrimitives.WriteUInt16LittleEndian(header[26..], (ushort)name.Length);
        _output.Write(header);
        _output.Write(name);
    }

    private sealed record CentralEntry(byte[] Name, ushort Flags, ushort Method, uint Crc, uint Compressed, uint Length, long Offset, uint ExternalAttributes);
}
