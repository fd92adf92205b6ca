namespace Framework.Inner;

/// <summary>What <see cref="ReproducibleZipWriter.AddFile"/> read and wrote for one file.</summary>
/// <param name="Name">The entry name.</param>
/// <param name="Length">Bytes read from the source (the entry's uncompressed size).</param>
/// <param name="Md5">MD5 of exactly those bytes, 32 lower-case hexadecimal digits.</param>
/// <param name="Crc">CRC-32 of those bytes, as the entry header carries it.</param>
public sealed record PackedEntry(string Name, long Length, string Md5, uint Crc);
