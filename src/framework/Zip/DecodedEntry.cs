using System.Buffers;
using System.IO.Hashing;
using ICSharpCode.SharpZipLib.Zip;

namespace Framework.Inner;

/// <summary>
/// One entry decoded into memory ahead of its write: chunks rented from the shared array pool, with the budget
/// reservation that covers them. <see cref="Dispose"/> hands both back; nothing stays referenced afterwards.
/// </summary>
internal sealed class DecodedEntry : IDisposable
{
    // Small entries get one array of about their size; larger ones chunks of this size, so no array per entry
    // of its own size is made and the pool's buckets stay few.
    private const int ChunkSize = 1 << 20;

    private readonly List<byte[]> _chunks = [];
    private DecodeBudget? _budget;
    private long _reserved;

    private DecodedEntry(long length, DecodeBudget budget, long reserved)
    {
        Length = length;
        _budget = budget;
        _reserved = reserved;
    }

    public long Length { get; }

    /// <summary>The pool memory decoding an entry of <paramref name="size"/> bytes holds (the pool rounds up).</summary>
    public static long ReservationFor(long size) => size <= ChunkSize
        ? (long)System.Numerics.BitOperations.RoundUpToPowerOf2((ulong)Math.Max(size, 16))
        : (size + ChunkSize - 1) / ChunkSize * ChunkSize;

    /// <summary>
    /// Decodes the entry completely, checking its length, CRC and trailers; <paramref name="reserved"/> bytes of
    /// <paramref name="budget"/> are already reserved for it and pass to the result (or are released on failure).
    /// </summary>
    public static DecodedEntry Decode(ArchiveSource source, ZipEntry entry, EntryLayout layout, ArchiveSecrets? secrets, DecodeBudget budget, long reserved)
    {
        var decoded = new DecodedEntry(entry.Size, budget, reserved);
        try
        {
            using var reader = EntryReader.Open(source, entry, layout, secrets);
            var crc = new Crc32();
            for (long left = entry.Size; left > 0;)
            {
                var want = (int)Math.Min(ChunkSize, left);
                var chunk = ArrayPool<byte>.Shared.Rent(want);
                decoded._chunks.Add(chunk);
                var n = Zip.Decoded(entry, () => reader.Data.ReadAtLeast(chunk.AsSpan(0, want), want, throwOnEndOfStream: false));
                if (n != want)
                {
                    throw UnzipFailureException.Damaged(entry.Name, "does not hold the " + entry.Size + " bytes its header announces.");
                }

                crc.Append(chunk.AsSpan(0, want));
                left -= want;
            }

            // One byte past the announced size is enough to see a lie.
            if (Zip.Decoded(entry, () => reader.Data.ReadByte()) >= 0)
            {
                throw UnzipFailureException.Damaged(entry.Name, "holds more than the " + entry.Size + " bytes its header announces.");
            }

            reader.Finish(crc.GetCurrentHashAsUInt32());
            return decoded;
        }
        catch
        {
            decoded.Dispose();
            throw;
        }
    }

    /// <summary>Writes the decoded bytes in order.</summary>
    public void WriteTo(Stream output)
    {
        var left = Length;
        foreach (var chunk in _chunks)
        {
            var n = (int)Math.Min(chunk.Length, Math.Min(ChunkSize, left));
            output.Write(chunk, 0, n);
            left -= n;
        }
    }

    public void Dispose()
    {
        foreach (var chunk in _chunks)
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }

        _chunks.Clear();
        _budget?.Release(_reserved);
        _budget = null;
        _reserved = 0;
    }
}
