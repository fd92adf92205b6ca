using System.Buffers.Binary;

namespace Framework.Inner;

/// <summary>
/// Decrypts the zip format's traditional password cipher over spans, in place, with table lookups and the three
/// key words in locals. The cipher is serial by design (each byte updates the keys the next one needs), so one
/// stream cannot be split; the work per byte is only kept small.
/// </summary>
internal sealed class ClassicCipher
{
    public const int HeaderSize = 12;

    private static readonly uint[] CrcTable = BuildCrcTable();

    private uint _key0;
    private uint _key1;
    private uint _key2;

    /// <param name="keys">The initial key state made from the password: three little-endian words.</param>
    public ClassicCipher(ReadOnlySpan<byte> keys)
    {
        _key0 = BinaryPrimitives.ReadUInt32LittleEndian(keys);
        _key1 = BinaryPrimitives.ReadUInt32LittleEndian(keys[4..]);
        _key2 = BinaryPrimitives.ReadUInt32LittleEndian(keys[8..]);
    }

    public void Decrypt(Span<byte> data)
    {
        var table = CrcTable;
        uint k0 = _key0, k1 = _key1, k2 = _key2;
        for (var i = 0; i < data.Length; i++)
        {
            var t = (k2 & 0xFFFF) | 2;
            var plain = (byte)(data[i] ^ (byte)((t * (t ^ 1)) >> 8));
            data[i] = plain;
            k0 = table[(byte)(k0 ^ plain)] ^ (k0 >> 8);
            k1 = ((k1 + (byte)k0) * 134775813) + 1;
            k2 = table[(byte)(k2 ^ (k1 >> 24))] ^ (k2 >> 8);
        }

        _key0 = k0;
        _key1 = k1;
        _key2 = k2;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
