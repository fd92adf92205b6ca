/*
 * Writes a zip of 2.25 GiB by hand, unpacks it from its path and checks both the output and the
 * bytes allocated meanwhile. WriteSparseArchive lays out the two stored entries, the central
 * directory and the end record, with LocalHeader and CentralHeader building the records. The
 * allocation count covers the whole process, which is why the test collection turns parallel runs
 * off.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Bramble.Hosting;
using GameShell.Framework.Tests.Support;
using ZipUtility = Framework.Inner.Zip;

namespace GameShell.Framework.Tests.Zip;

/// <summary>Runs alone, so that the bytes it allocates are its own.</summary>
[CollectionDefinition(nameof(LargeArchiveTests), DisableParallelization = true)]
public sealed class LargeArchiveGroup
{
}

/// <summary>An archive file larger than the largest array unpacks from the file, holding little of it in memory.</summary>
[Collection(nameof(LargeArchiveTests))]
public sealed class LargeArchiveTests : IDisposable
{
    // Over 2 GiB (no array or int offset holds it), under 4 GiB (plain 32-bit zip fields).
    private const long BigSize = (2L << 30) + (256L << 20);
    /// <summary>
    /// Applies to the total allocated, not to the peak in use. The big entry is 2304 MiB, four and
    /// a half times this, so copying it through newly allocated buffers fails even if each is
    /// collected at once.
    /// </summary>
    private const long MemoryLimit = 512L << 20;

    private readonly HeadlessHost _host = new();
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        _host.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Asks for 3456 MiB, one and a half times the big entry. The unpacked big.bin alone takes 2304
    /// MiB of it.
    /// </summary>
    [RoomForFact(3 * BigSize / 2)]
    public void Archive_over_2_GiB_unpacks_from_its_file_with_bounded_memory()
    {
        var archive = _temp["big.zip"];
        WriteSparseArchive(archive);
        var cb = new RecordingZipCallback();
        // The counter only grows, as collected objects stay counted. Reading it after the archive
        // is built leaves the builder's own buffers out.
        var before = GC.GetTotalAllocatedBytes(precise: true);

        ZipUtility.DecompressFile(archive, _temp["out"], cb, null);

        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.True(cb.Finishes.SequenceEqual([true]), string.Join("\n", _host.Memory.Messages));
        Assert.Equal(["pre big.bin", "post big.bin", "pre after.txt", "post after.txt", "finish True"], cb.Calls);
        Assert.Equal(BigSize, new FileInfo(_temp["out/big.bin"]).Length);
        // This entry's header starts at 2,415,919,141, beyond what an int can hold, so its text
        // comes out right only if offsets are kept in a wider type.
        Assert.Equal("the entry after 2 GiB", File.ReadAllText(_temp["out/after.txt"]));
        Assert.True(allocated < MemoryLimit, "unpacking allocated " + (allocated >> 20) + " MiB");
    }

    // A stored entry of zeros left as a hole in the file (its CRC computed), then a small entry after it.
    private static void WriteSparseArchive(string path)
    {
        var zeros = new byte[1 << 20];
        var crc = new Crc32();
        // BigSize is a whole number of these 1 MiB blocks, 2304 of them. With any other size the
        // last block would run past the end and the CRC would not match the entry.
        for (long done = 0; done < BigSize; done += zeros.Length)
        {
            crc.Append(zeros);
        }

        var after = Encoding.UTF8.GetBytes("the entry after 2 GiB");
        // The second offset is the 30 fixed bytes of the first local header, the 7 letters of
        // "big.bin" and its data. It must change if that name does.
        var entries = new (string Name, long Size, uint Crc, long Offset)[]
        {
            ("big.bin", BigSize, crc.GetCurrentHashAsUInt32(), 0),
            ("after.txt", after.Length, Crc32.HashToUInt32(after), 30 + 7 + BigSize),
        };
        using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        file.Write(LocalHeader(entries[0].Name, entries[0].Size, entries[0].Crc));
        // Extends the file without writing the data; the CRC above expects this range to read as
        // zeros. SetLength leaves the position just after the header, so it is moved to the end
        // before the next header is written.
        file.SetLength(file.Position + BigSize);
        file.Position = file.Length;
        file.Write(LocalHeader(entries[1].Name, entries[1].Size, entries[1].Crc));
        file.Write(after);
        // Noted before the central headers are written, since the end record needs both this
        // offset and the directory's length.
        var directoryStart = file.Position;
        foreach (var (name, size, entryCrc, offset) in entries)
        {
            file.Write(CentralHeader(name, size, entryCrc, offset));
        }

        // The end record without a comment is 22 bytes. It holds the entry count twice (8 and 10),
        // the directory's size (12) and its offset (16). The disk numbers and comment length stay
        // zero.
        var end = new byte[22];
        BinaryPrimitives.WriteUInt32LittleEndian(end, 0x06054b50);
        BinaryPrimitives.WriteUInt16LittleEndian(end.AsSpan(8), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(end.AsSpan(10), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(12), (uint)(file.Position - directoryStart));
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(16), (uint)directoryStart);
        file.Write(end);
    }

    /// <summary>
    /// Flags, method and extra length stay zero, which means a stored, unencrypted entry. Both size
    /// fields therefore get the same value, and the cast to uint holds only below 4 GiB.
    /// </summary>
    private static byte[] LocalHeader(string name, long size, uint crc)
    {
        var nameBytes = Encoding.ASCII.GetBytes(name);
        var h = new byte[30 + nameBytes.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(h, 0x04034b50);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(4), 10);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(12), 0x5A2F);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(14), crc);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(18), (uint)size);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(22), (uint)size);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(26), (ushort)nameBytes.Length);
        nameBytes.CopyTo(h, 30);
        return h;
    }

    /// <summary>
    /// Must agree with the entry's local header on CRC, sizes and name. From the flags to the name
    /// length, fields sit two bytes later than there, because a second version field comes first.
    /// Offset 42 points back to the local header.
    /// </summary>
    private static byte[] CentralHeader(string name, long size, uint crc, long offset)
    {
        var nameBytes = Encoding.ASCII.GetBytes(name);
        var h = new byte[46 + nameBytes.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(h, 0x02014b50);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(4), 10);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(6), 10);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(14), 0x5A2F);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(16), crc);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(20), (uint)size);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(24), (uint)size);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(28), (ushort)nameBytes.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(42), (uint)offset);
        nameBytes.CopyTo(h, 46);
        return h;
    }
}

/// <summary>A fact skipped, saying why, when the temp folder's disk lacks the room it writes.</summary>
public sealed class RoomForFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip makes xUnit report the test as skipped with this text; left null, the test
    /// runs. Free space exactly equal to the need is enough.
    /// </summary>
    public RoomForFactAttribute(long bytes)
    {
        var free = new DriveInfo(Path.GetTempPath()).AvailableFreeSpace;
        if (free < bytes)
        {
            Skip = "Needs " + (bytes >> 20) + " MiB free under " + Path.GetTempPath() + "; the disk has " + (free >> 20) + " MiB.";
        }
    }
}
