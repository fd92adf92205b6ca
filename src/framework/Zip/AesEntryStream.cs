using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;

namespace Framework.Inner;

/// <summary>
/// Decrypts the data of an AES-encrypted zip entry (AES in counter mode with a little-endian block counter from 1,
/// keys from PBKDF2-HMAC-SHA1 over a per-entry salt) and computes the HMAC-SHA1 of the encrypted bytes, which
/// <see cref="CheckAuthenticationCode"/> compares with the code stored after the data.
/// </summary>
internal sealed class AesEntryStream : Stream
{
    public const int VerifierSize = 2;
    public const int AuthenticationCodeSize = 10;
    private const int Iterations = 1000;
    private const int BlockSize = 16;
    private const int KeystreamBlocks = 256;

    private readonly Stream _inner;
    private readonly Aes _aes;
    private readonly IncrementalHash _mac;
    private readonly byte[] _counters = new byte[BlockSize * KeystreamBlocks];
    private readonly byte[] _keystream = new byte[BlockSize * KeystreamBlocks];
    private int _keystreamUsed = BlockSize * KeystreamBlocks;
    private ulong _counter = 1;
    private byte[]? _scratch;

    private AesEntryStream(Stream inner, byte[] encryptionKey, byte[] macKey)
    {
        _inner = inner;
        _aes = Aes.Create();
        _aes.Key = encryptionKey;
#pragma warning disable CA5350 // HMAC-SHA1 is what the format stores; it is not our choice.
        _mac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA1, macKey);
#pragma warning restore CA5350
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
    /// Derives the entry's keys and checks the password verifier; returns null when the password is wrong.
    /// </summary>
    public static AesEntryStream? Open(Stream encrypted, byte[] password, int strength, ReadOnlySpan<byte> salt, ReadOnlySpan<byte> verifier)
    {
        var keySize = 8 + (strength * 8);
#pragma warning disable CA5379, CA5387 // The format fixes SHA-1 and 1000 iterations.
        var derived = Rfc2898DeriveBytes.Pbkdf2(password, salt, Iterations, HashAlgorithmName.SHA1, (2 * keySize) + VerifierSize);
#pragma warning restore CA5379, CA5387
        try
        {
            if (!CryptographicOperations.FixedTimeEquals(derived.AsSpan(2 * keySize), verifier))
            {
                return null;
            }

            return new AesEntryStream(encrypted, derived[..keySize], derived[keySize..(2 * keySize)]);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(derived);
        }
    }

    /// <summary>Reads what is left of the encrypted data, then compares the code over all of it with <paramref name="stored"/>.</summary>
    public bool CheckAuthenticationCode(ReadOnlySpan<byte> stored)
    {
        var rest = new byte[1 << 14];
        while (Read(rest, 0, rest.Length) > 0)
        {
        }

        Span<byte> code = stackalloc byte[20];
        _mac.GetHashAndReset(code);
        return CryptographicOperations.FixedTimeEquals(code[..AuthenticationCodeSize], stored);
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var n = _inner.Read(buffer, offset, count);
        if (n <= 0)
        {
            return 0;
        }

        var data = buffer.AsSpan(offset, n);
        _mac.AppendData(data);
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
            _inner.Dispose();
            _aes.Dispose();
            _mac.Dispose();
        }

        base.Dispose(disposing);
    }

    private static void Xor(Span<byte> data, ReadOnlySpan<byte> keystream)
    {
        var i = 0;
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
        for (var i = 0; i < KeystreamBlocks; i++)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(_counters.AsSpan(i * BlockSize), _counter++);
        }

        _aes.EncryptEcb(_counters, _keystream, PaddingMode.None);
        _keystreamUsed = 0;
    }
}
