/*
 * Open derives the keys, has CodeMatches read the whole encrypted range once, and only then builds
 * a stream that reads the same range again through an EntryDataStream without a cipher of its own.
 * Read fills the caller's buffer with encrypted bytes and XORs them in place with a keystream that
 * NextKeystream makes in batches. The block counter and the keystream offset only move forward, so
 * the bytes must be read in order, by one reader at a time, and seeking is refused.
 * PasswordMatches serves callers that need only the cheap check.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;

namespace Framework.Inner;

/// <summary>
/// Decrypts the data of an AES-encrypted zip entry: AES in counter mode with a little-endian block counter from 1,
/// keys from PBKDF2-HMAC-SHA1 over a per-entry salt. <see cref="Open"/> checks the password verifier and the
/// HMAC-SHA1 authentication code over all encrypted bytes before anything is decrypted, so no unauthenticated
/// byte reaches a decompressor or a file.
/// </summary>
internal sealed class AesEntryStream : Stream
{
    public const int VerifierSize = 2;
    public const int AuthenticationCodeSize = 10;
    private const int Iterations = 1000;
    private const int BlockSize = 16;
    /// <summary>
    /// 256 blocks of 16 bytes make 4096 bytes of keystream for each call to the cipher.
    /// </summary>
    private const int KeystreamBlocks = 256;

    private readonly Stream _inner;
    private readonly Aes _aes;
    /// <summary>
    /// Only the low 8 bytes of each 16-byte block are ever written; the high 8 stay zero from
    /// allocation.
    /// </summary>
    private readonly byte[] _counters = new byte[BlockSize * KeystreamBlocks];
    private readonly byte[] _keystream = new byte[BlockSize * KeystreamBlocks];
    /// <summary>
    /// Starts at the end of the buffer, meaning "all used", so the first Read generates keystream
    /// before it decrypts anything.
    /// </summary>
    private int _keystreamUsed = BlockSize * KeystreamBlocks;
    private ulong _counter = 1;

    private AesEntryStream(Stream inner, byte[] encryptionKey)
    {
        _inner = inner;
        _aes = Aes.Create();
        _aes.Key = encryptionKey;
    }

    /// <summary>The outcome of <see cref="Open"/> when it opens nothing.</summary>
    public enum Refusal
    {
        None,
        WrongPassword,
        WrongCode,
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

    /// <summary>The salt length for an AES strength field (1, 2, 3 for 128, 192, 256-bit keys).</summary>
    public static int SaltSize(int strength) => 4 + (strength * 4);

    /// <summary>
    /// Derives the entry's keys, checks the password verifier, then the authentication code of the
    /// <paramref name="length"/> encrypted bytes at <paramref name="start"/>; opens a decrypting stream over them.
    /// </summary>
    public static AesEntryStream? Open(ArchiveSource archive, long start, long length, byte[] password, int strength, ReadOnlySpan<byte> salt, ReadOnlySpan<byte> verifier, ReadOnlySpan<byte> code, out Refusal refusal)
    {
        var keySize = KeySize(strength);
        var derived = Derive(password, strength, salt);
        try
        {
            // The cheap verifier test comes first, so a wrong password is refused without a pass
            // over the data. FixedTimeEquals is false for unequal lengths, so the verifier must
            // hold exactly 2 bytes.
            refusal = !CryptographicOperations.FixedTimeEquals(derived.AsSpan(2 * keySize), verifier) ? Refusal.WrongPassword
                : !CodeMatches(archive, start, length, derived[keySize..(2 * keySize)], code) ? Refusal.WrongCode
                : Refusal.None;
            // A range on an array makes a copy, so the stream's key survives the wipe of the
            // derived bytes below.
            return refusal == Refusal.None ? new AesEntryStream(new EntryDataStream(archive, start, length, cipher: null), derived[..keySize]) : null;
        }
        finally
        {
            // Runs on success, refusal and a failed archive read alike.
            CryptographicOperations.ZeroMemory(derived);
        }
    }

    /// <summary>Checks only the password verifier (one key derivation, no pass over the data).</summary>
    public static bool PasswordMatches(byte[] password, int strength, ReadOnlySpan<byte> salt, ReadOnlySpan<byte> verifier)
    {
        var derived = Derive(password, strength, salt);
        var matches = CryptographicOperations.FixedTimeEquals(derived.AsSpan(2 * KeySize(strength)), verifier);
        CryptographicOperations.ZeroMemory(derived);
        return matches;
    }

    /// <summary>
    /// Strengths 1, 2 and 3 give 16, 24 and 32 bytes.
    /// </summary>
    private static int KeySize(int strength) => 8 + (strength * 8);

    /// <summary>
    /// The result holds the encryption key, the authentication key and the verifier, in that order.
    /// For strength 3 that is bytes 0-31, 32-63 and 64-65, 66 in all; callers slice by these
    /// offsets.
    /// </summary>
    private static byte[] Derive(byte[] password, int strength, ReadOnlySpan<byte> salt)
    {
#pragma warning disable CA5379, CA5387 // The format fixes SHA-1 and 1000 iterations.
        return Rfc2898DeriveBytes.Pbkdf2(password, salt, Iterations, HashAlgorithmName.SHA1, (2 * KeySize(strength)) + VerifierSize);
#pragma warning restore CA5379, CA5387
    }

    private static bool CodeMatches(ArchiveSource archive, long start, long length, byte[] macKey, ReadOnlySpan<byte> stored)
    {
#pragma warning disable CA5350 // HMAC-SHA1 is what the format stores.
        using var mac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA1, macKey);
#pragma warning restore CA5350
        var chunk = new byte[1 << 16];
        // Feeds the encrypted bytes in pieces of at most 65536, so memory stays constant for any
        // entry size: 150000 bytes go as 65536, 65536 and 18928. A length of 0 authenticates empty
        // input.
        for (long done = 0; done < length;)
        {
            var part = chunk.AsSpan(0, (int)Math.Min(chunk.Length, length - done));
            archive.ReadExactly(start + done, part);
            mac.AppendData(part);
            done += part.Length;
        }

        // SHA-1 yields 20 bytes, but the entry stores only the first 10, so only those are
        // compared.
        Span<byte> code = stackalloc byte[20];
        mac.GetHashAndReset(code);
        return CryptographicOperations.FixedTimeEquals(code[..AuthenticationCodeSize], stored);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        // The inner stream may return fewer bytes than asked; only those n are decrypted and
        // counted, which keeps the keystream in step with the data.
        var n = _inner.Read(buffer);
        if (n <= 0)
        {
            return 0;
        }

        var data = buffer[..n];
        // A read may span batches: 5000 bytes on a new stream take 4096 from the first batch and
        // 904 from the second, and the next read goes on at offset 904.
        while (data.Length > 0)
        {
            if (_keystreamUsed == _keystream.Length)
            {
                NextKeystream();
            }

            var take = Math.Min(data.Length, _keystream.Length - _keystreamUsed);
            Xor(data[..take], _keystream.AsSpan(_keystreamUsed, take));
            _keystreamUsed += take;
            data = data[take..];
        }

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
            _inner.Dispose();
            _aes.Dispose();
        }

        base.Dispose(disposing);
    }

    private static void Xor(Span<byte> data, ReadOnlySpan<byte> keystream)
    {
        var i = 0;
        // Whole vectors first, then the rest byte by byte: with 32-byte vectors, 100 bytes are 96
        // here and 4 below. Both spans must have the same length, as Read's slices do.
        for (; i + Vector<byte>.Count <= data.Length; i += Vector<byte>.Count)
        {
            (new Vector<byte>(data[i..]) ^ new Vector<byte>(keystream[i..])).CopyTo(data[i..]);
        }

        for (; i < data.Length; i++)
        {
            data[i] ^= keystream[i];
        }
    }

    private void NextKeystream()
    {
        // The counter carries on across batches: the first covers blocks 1 to 256, the next starts
        // at 257.
        for (var i = 0; i < KeystreamBlocks; i++)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(_counters.AsSpan(i * BlockSize), _counter++);
        }

        // Encrypting each counter block independently is what builds counter mode out of ECB. The
        // input is whole blocks, so without padding the output has exactly the same size.
        _aes.EncryptEcb(_counters, _keystream, PaddingMode.None);
        _keystreamUsed = 0;
    }
}
