/*
 * Has a real archiver pack the same three files for each case, changes a few bytes of the result,
 * and unpacks it into a folder that already holds a file. The table of cases names the command,
 * the entry, the change and the expected failure, and one theory runs them all. The nested Headers
 * class finds the entry in the raw bytes and edits them in place, so the array must be written
 * back before unpacking.
 */
using System.Buffers.Binary;
using Bramble.Hosting;
using Framework.Inner;
using GameShell.Framework.Tests.Support;
using ZipUtility = Framework.Inner.Zip;

namespace GameShell.Framework.Tests.Zip;

/// <summary>
/// Archives whose headers lie about their entries: each fails with its cause named, writes nothing outside the
/// output folder and leaves no file of the entry it could not verify.
/// </summary>
public sealed class ArchiveFaultTests : IDisposable
{
    /// <summary>
    /// Goes into the commands that encrypt and is also passed to each unpacking, including those of
    /// plain archives.
    /// </summary>
    private const string Password = "fault-archive-pw";
    private const string Plain = "zip -q -r out.zip A";
    private const string Stored = "zip -q -r -0 out.zip A";
    private const string Classic = "zip -q -r -P " + Password + " out.zip A";
    /// <summary>
    /// The output goes through a pipe, where zip cannot seek back to fill in the local header, so
    /// CRC and sizes follow the data in a descriptor.
    /// </summary>
    private const string Streamed = "zip -q -r - A | cat > out.zip";
    private const string BsdtarAes = "bsdtar --format zip --options zip:encryption=aes256 --passphrase " + Password + " -cf out.zip A";

    /// <summary>
    /// The tool's name is looked up at run time, so these cannot be constants. Static fields are
    /// initialised in textual order, so they must stay above Cases, which copies their values.
    /// </summary>
    private static readonly string SevenDeflate64 = Archivers.SevenZip + " a -tzip -bd -bso0 -mm=Deflate64 out.zip A";
    private static readonly string SevenBZip2 = Archivers.SevenZip + " a -tzip -bd -bso0 -mm=BZip2 out.zip A";
    private static readonly string SevenAes = Archivers.SevenZip + " a -tzip -bd -bso0 -p" + Password + " -mem=AES256 out.zip A";

    /// <summary>
    /// Entry is both the one that is changed and the one the failure must name; Says is a fragment
    /// of the message. Negative data offsets count from the end: -1 and -3 fall in the ten-byte
    /// authentication code that closes an AES entry, -20 in the encrypted data before it.
    /// </summary>
    private static readonly Dictionary<string, (string Command, string Entry, Action<Headers> Patch, UnzipFailureKind Kind, string Says)> Cases = new()
    {
        ["stored entry claims deflate"] = (Stored, "A/r.bin", h => h.SetMethod(8), UnzipFailureKind.Damaged, "is damaged"),
        ["deflated entry claims stored"] = (Plain, "A/t.txt", h => h.SetMethod(0), UnzipFailureKind.Damaged, "bytes its header announces"),
        ["headers disagree on the method"] = (Plain, "A/t.txt", h => h.SetLocalMethod(0), UnzipFailureKind.Damaged, "another in the central directory"),
        ["entry claims LZMA"] = (Plain, "A/t.txt", h => h.SetMethod(14), UnzipFailureKind.UnsupportedMethod, "compression method LZMA (14)"),
        ["plain entry claims encryption"] = (Plain, "A/t.txt", h => h.SetFlag(1, true), UnzipFailureKind.WrongPassword, "wrong password for entry 'A/t.txt'"),
        ["encrypted entry claims none"] = (Classic, "A/t.txt", h => h.SetFlag(1, false), UnzipFailureKind.Damaged, "'A/t.txt'"),
        ["headers disagree on encryption"] = (Classic, "A/t.txt", h => h.SetCentralFlag(1, false), UnzipFailureKind.Damaged, "by one of its headers and not by the other"),
        ["strong encryption"] = (Classic, "A/t.txt", h => h.SetFlag(1 << 6, true), UnzipFailureKind.UnsupportedEncryption, "strong encryption"),
        ["descriptor with another CRC"] = (Streamed, "A/t.txt", h => h.FlipDescriptor(4), UnzipFailureKind.Damaged, "data descriptor that contradicts"),
        ["descriptor with another size"] = (Streamed, "A/L.bin", h => h.FlipDescriptor(8), UnzipFailureKind.Damaged, "data descriptor that contradicts"),
        ["damaged Deflate64 data"] = (SevenDeflate64, "A/L.bin", h => h.FlipDataByte(100_000), UnzipFailureKind.Damaged, "'A/L.bin'"),
        ["damaged BZip2 data"] = (SevenBZip2, "A/t.txt", h => h.FlipDataByte(40), UnzipFailureKind.Damaged, "'A/t.txt'"),
        ["AES code of a small entry"] = (BsdtarAes, "A/t.txt", h => h.FlipDataByte(-1), UnzipFailureKind.Damaged, "authentication code does not match"),
        ["AES code of a large entry"] = (BsdtarAes, "A/L.bin", h => h.FlipDataByte(-3), UnzipFailureKind.Damaged, "authentication code does not match"),
        ["AES data of an entry without CRC"] = (SevenAes, "A/t.txt", h => h.FlipDataByte(-20), UnzipFailureKind.Damaged, "authentication code does not match"),
        ["AES of an unknown strength"] = (SevenAes, "A/t.txt", h => h.SetAesStrength(4), UnzipFailureKind.UnsupportedEncryption, "AES version 2 with strength 4"),
    };

    private readonly HeadlessHost _host = new();
    private readonly TempFolder _temp = new();

    /// <summary>
    /// The theory receives just the key and looks the case up itself, as the table holds delegates.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    public void Dispose()
    {
        _host.Dispose();
        _temp.Dispose();
    }

    [ArchiverTheory]
    [MemberData(nameof(CaseNames))]
    public void Lying_archive_fails_with_its_cause_and_keeps_unverified_bytes_out(string name)
    {
        var (command, entry, patch, kind, says) = Cases[name];
        // A fixed seed gives the same file contents on each run.
        var random = new Random(5);
        // 5 << 20 is 5,242,880 bytes. Sixteen different letters carry four bits each, so the data
        // compresses to about half, and the flip at offset 100,000 still falls inside it.
        var large = new byte[5 << 20];
        for (var i = 0; i < large.Length; i++)
        {
            large[i] = (byte)('a' + random.Next(16));
        }

        var noise = new byte[100_000];
        random.NextBytes(noise);
        _temp.Write("src/A/t.txt", string.Concat(Enumerable.Repeat("a line of text\n", 1000)));
        _temp.Write("src/A/r.bin", noise);
        _temp.Write("src/A/L.bin", large);
        Archivers.Run(_temp["src"], "UTC", command);
        var archive = _temp["src/out.zip"];
        var bytes = File.ReadAllBytes(archive);
        patch(new Headers(bytes, entry));
        File.WriteAllBytes(archive, bytes);
        // The file present beforehand shows that a failure does not clear the output folder, and
        // the otherwise empty box shows anything written beside it.
        _temp.Write("box/out/keep.txt", "kept");
        var cb = new RecordingZipCallback();

        ZipUtility.DecompressFile(archive, _temp["box/out"], cb, Password);

        // With the per-entry calls filtered out, exactly one failure and then an unsuccessful
        // finish must remain, in that order.
        Assert.Equal(["failed " + kind, "finish False"], cb.Calls.Where(c => !c.StartsWith("pre ", StringComparison.Ordinal) && !c.StartsWith("post ", StringComparison.Ordinal)));
        var failure = Assert.Single(cb.Failures);
        Assert.Equal(kind, failure.Kind);
        Assert.Equal(entry, failure.EntryName);
        Assert.Contains(says, failure.Message, StringComparison.Ordinal);
        Assert.True(_host.Memory.Contains("[ZipUtility.UnzipFile]: " + failure.Message));
        Assert.False(File.Exists(_temp["box/out/" + entry]), "the unverified entry's file was left");
        Assert.DoesNotContain("post " + entry, cb.Calls);
        Assert.Equal(["out"], Directory.GetFileSystemEntries(_temp["box"]).Select(Path.GetFileName));
        Assert.Equal("kept", File.ReadAllText(_temp["box/out/keep.txt"]));
        if (kind is not UnzipFailureKind.Damaged)
        {
            // Found from the headers before anything is written.
            Assert.Equal(["keep.txt"], Directory.GetFileSystemEntries(_temp["box/out"]).Select(Path.GetFileName));
        }
    }

    /// <summary>One entry's local and central headers in an archive's bytes, found through the central directory.</summary>
    private sealed class Headers
    {
        private readonly byte[] _bytes;
        private readonly int _local;
        private readonly int _central;

        public Headers(byte[] bytes, string entry)
        {
            _bytes = bytes;
            // The end record sits after the entries, so the last match of its signature is taken;
            // its field at 16 gives the start of the central directory.
            var end = bytes.AsSpan().LastIndexOf("PK\u0005\u0006"u8);
            var at = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(end + 16));
            // Ends at the first record that is not a central header, which means the entry is
            // absent.
            while (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at)) == 0x02014b50)
            {
                int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 28));
                var name = System.Text.Encoding.UTF8.GetString(bytes, at + 46, nameLength);
                if (name == entry)
                {
                    _central = at;
                    _local = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 42));
                    return;
                }

                // Steps over the 46 fixed bytes, the name, the extra field and the comment: with
                // lengths 7, 24 and 0 the next header is 77 bytes on.
                at += 46 + nameLength + BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 30)) + BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 32));
            }

            throw new InvalidOperationException("no entry " + entry);
        }

        /// <summary>
        /// Uses the local header's own lengths, since its extra field may differ in size from the
        /// central one. A 7-byte name and a 28-byte extra field put the data 65 bytes after the
        /// header's start.
        /// </summary>
        private int DataStart => _local + 30 + BinaryPrimitives.ReadUInt16LittleEndian(_bytes.AsSpan(_local + 26)) + BinaryPrimitives.ReadUInt16LittleEndian(_bytes.AsSpan(_local + 28));

        /// <summary>
        /// The compressed size comes from the central directory, because a streamed entry's local
        /// header does not hold it.
        /// </summary>
        private int DataLength => (int)BinaryPrimitives.ReadUInt32LittleEndian(_bytes.AsSpan(_central + 20));

        /// <summary>
        /// Changes both headers alike, so that only the data contradicts them; SetLocalMethod alone
        /// makes the headers disagree.
        /// </summary>
        public void SetMethod(ushort method)
        {
            SetLocalMethod(method);
            BinaryPrimitives.WriteUInt16LittleEndian(_bytes.AsSpan(_central + 10), method);
        }

        public void SetLocalMethod(ushort method) => BinaryPrimitives.WriteUInt16LittleEndian(_bytes.AsSpan(_local + 8), method);

        /// <summary>
        /// The flag is a mask and not a bit number: 1 is encryption, 1 &lt;&lt; 6 is strong
        /// encryption.
        /// </summary>
        public void SetFlag(int flag, bool on)
        {
            SetCentralFlag(flag, on);
            Set(_local + 6, flag, on);
        }

        public void SetCentralFlag(int flag, bool on) => Set(_central + 8, flag, on);

        public void SetAesStrength(byte strength)
        {
            var centralLength = BinaryPrimitives.ReadUInt16LittleEndian(_bytes.AsSpan(_central + 28)) + BinaryPrimitives.ReadUInt16LittleEndian(_bytes.AsSpan(_central + 30));
            // Both headers carry the AES field. Each span covers the name and the extra field,
            // which lie next to each other.
            foreach (var (at, length) in new[] { (_local + 30, DataStart - _local - 30), (_central + 46, centralLength) })
            {
                var span = _bytes.AsSpan(at, length);
                var field = span.IndexOf((ReadOnlySpan<byte>)[0x01, 0x99, 0x07, 0x00]);
                Assert.True(field >= 0, "no AES field");
                // Strength follows the four matched bytes, a two-byte version and a two-byte
                // vendor mark, hence offset 8.
                span[field + 8] = strength;
            }
        }

        /// <summary>Flips a byte of the data descriptor after the entry's data (4: CRC, 8: compressed size).</summary>
        public void FlipDescriptor(int offset)
        {
            var at = DataStart + DataLength;
            // The signature is optional in the format, and the offsets 4 and 8 are right only when
            // it is there.
            Assert.Equal(0x08074b50u, BinaryPrimitives.ReadUInt32LittleEndian(_bytes.AsSpan(at)));
            _bytes[at + offset] ^= 0x10;
        }

        /// <summary>Flips a byte of the entry's stored data, counted from its end when negative.</summary>
        public void FlipDataByte(int offset) => _bytes[offset < 0 ? DataStart + DataLength + offset : DataStart + offset] ^= 0x01;

        private void Set(int at, int flag, bool on)
        {
            var value = BinaryPrimitives.ReadUInt16LittleEndian(_bytes.AsSpan(at));
            // Leaves the other bits alone: clearing 1 in 0x0009 gives 0x0008.
            BinaryPrimitives.WriteUInt16LittleEndian(_bytes.AsSpan(at), (ushort)(on ? value | flag : value & ~flag));
        }
    }
}
