/*
 * Checks that decoding entries ahead under a DecodeBudget changes nothing a caller can see. One
 * test compares the output with that of the unzip tool, one compares callbacks and folder contents
 * with a run whose budget is too small to decode ahead, and one lets two unpacks share a budget.
 * MakeTree supplies the entries, Target and DamageEntry prepare faults, and JournalCallback
 * records the folder's state at each callback.
 */
using System.Buffers.Binary;
using Bramble.Hosting;
using Framework.Inner;
using GameShell.Framework.Tests.Support;
using ICSharpCode.SharpZipLib.Zip;
using ZipUtility = Framework.Inner.Zip;

namespace GameShell.Framework.Tests.Zip;

/// <summary>
/// Entries decoded ahead on workers, large ones included, come out as the unzip tool writes them, and the callbacks
/// and the writes between them are exactly those of a one-entry-at-a-time unpack.
/// </summary>
public sealed class ParallelUnpackTests : IDisposable
{
    private const string Password = "parallel-unpack-pw";
    private const string Zone = "Asia/Shanghai";
    private const int MiB = 1 << 20;

    private readonly HeadlessHost _host = new();
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        _host.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Large entries hold at least 5 MiB unpacked, so the 4 and 3 MiB budgets are smaller than any
    /// of them, while the small ones, under 60,000 bytes, fit easily. Packing through a pipe covers
    /// archives zip could not seek back in.
    /// </summary>
    public static TheoryData<string, string, string, long> IdenticalCases => new()
    {
        // mix, archiver command, source kind, budget (bytes)
        { "large", "zip -q -r -P " + Password + " out.zip A", "file", DecodeBudget.DefaultBytes },
        { "large", "zip -q -r -P " + Password + " out.zip A", "memory", DecodeBudget.DefaultBytes },
        { "large", "zip -q -r -P " + Password + " out.zip A", "file", 4 * MiB },
        { "large", "zip -q -r -0 -P " + Password + " out.zip A", "file", DecodeBudget.DefaultBytes },
        { "mix", "zip -q -r -P " + Password + " - A | cat > out.zip", "memory", DecodeBudget.DefaultBytes },
        { "mix", "zip -q -r -P " + Password + " out.zip A", "file", 3 * MiB },
    };

    [ArchiverTheory]
    [MemberData(nameof(IdenticalCases))]
    public void Large_entries_from_zip_unpack_byte_identical_to_unzip(string mix, string command, string source, long budgetBytes)
    {
        MakeTree(mix);
        Archivers.Run(_temp["src"], Zone, command);
        var archive = _temp["src/out.zip"];
        // Unpacks the same archive with unzip in the same zone, as the reference tree for the
        // comparison below.
        Archivers.Run(_temp.Path, Zone, "unzip -q -P " + Password + " src/out.zip -d by-unzip");
        var budget = new DecodeBudget(budgetBytes);
        var cb = new RecordingZipCallback();

        // The memory stream is read-only, and the last argument makes its array available through
        // TryGetBuffer, so a reader can work on the array directly.
        Stream input = source == "file" ? File.OpenRead(archive) : new MemoryStream(File.ReadAllBytes(archive), 0, (int)new FileInfo(archive).Length, false, true);
        ZipUtility.DecompressFile(input, _temp["out"], cb, Password, budget);

        Assert.True(cb.Finishes.SequenceEqual([true]), string.Join("\n", _host.Memory.Messages));
        AssertSameTree(_temp["by-unzip"], _temp["out"]);
        // Whatever was taken from the budget must have been given back once the unpack returns.
        Assert.Equal(0, budget.InUse);
    }

    /// <summary>
    /// A fault needs a place: "refused" and "damaged" come with "middle" or "last", while "nothing"
    /// comes with null. DamageEntry relies on that, as it is given the target without a null check.
    /// </summary>
    public static TheoryData<string, string, string?> OrderCases => new()
    {
        // mix, what goes wrong, the entry it happens to (index among the file entries)
        { "small", "nothing", null },
        { "large", "nothing", null },
        { "mix", "nothing", null },
        { "mix", "refused", "middle" },
        { "mix", "damaged", "middle" },
        { "large", "damaged", "middle" },
        { "mix", "damaged", "last" },
    };

    [ArchiverTheory]
    [MemberData(nameof(OrderCases))]
    public void Callbacks_and_writes_between_them_are_those_of_a_sequential_unpack(string mix, string fault, string? where)
    {
        MakeTree(mix);
        Archivers.Run(_temp["src"], Zone, "zip -q -r -P " + Password + " out.zip A");
        var bytes = File.ReadAllBytes(_temp["src/out.zip"]);
        // Found while the archive is still intact. The damage is then done once, before both runs,
        // so they read the same bytes.
        var target = Target(bytes, where);
        if (fault == "damaged")
        {
            DamageEntry(bytes, target!);
        }

        // A budget too small for any entry decodes every entry on the unpacking thread, one after the other.
        var sequentialBudget = new DecodeBudget(1);
        // Kept apart from the other budget so that each run's Peak can be checked by itself.
        var parallelBudget = new DecodeBudget(DecodeBudget.DefaultBytes);
        var sequential = Unpack(bytes, "seq", sequentialBudget, fault == "refused" ? target : null);
        var parallel = Unpack(bytes, "par", parallelBudget, fault == "refused" ? target : null);

        // Equal journals mean the same calls in the same order, with the same files at the same
        // lengths on disk at each of them.
        Assert.Equal(sequential.Journal, parallel.Journal);
        // A peak of zero shows the reference run took nothing from its budget, so it really was
        // sequential.
        Assert.Equal(0, sequentialBudget.Peak);
        Assert.True(parallelBudget.Peak > 0, "nothing was decoded ahead, so nothing was compared");
        Assert.Equal(0, parallelBudget.InUse);
        if (fault == "damaged")
        {
            // The failure must name the damaged entry, be the last thing reported before the
            // finish, and leave no file for that entry behind.
            var failure = Assert.Single(parallel.Callback.Failures);
            Assert.Equal(UnzipFailureKind.Damaged, failure.Kind);
            Assert.Equal(target, failure.EntryName);
            Assert.Equal(["failed Damaged", "finish False"], parallel.Callback.Calls.TakeLast(2));
            Assert.False(File.Exists(_temp["par/" + target]));
        }
        else
        {
            // Refusing an entry is not an error, so that run ends with true just like the one
            // without a fault.
            Assert.Equal("finish True", parallel.Callback.Calls[^1]);
        }
    }

    /// <summary>
    /// The mix has large entries of 5 to just under 6 MiB: one alone exceeds the 3 MiB budget,
    /// while 12 MiB has room for two.
    /// </summary>
    [ArchiverTheory]
    [InlineData(3 * MiB)]
    [InlineData(12 * MiB)]
    public void Two_unpacks_at_once_stay_within_their_shared_budget(int budgetBytes)
    {
        MakeTree("mix");
        Archivers.Run(_temp["src"], Zone, "zip -q -r -P " + Password + " out.zip A");
        var bytes = File.ReadAllBytes(_temp["src/out.zip"]);
        var budget = new DecodeBudget(budgetBytes);
        var first = new RecordingZipCallback();
        var second = new RecordingZipCallback();

        // Holds each task until the other has arrived, so the two unpacks overlap. One reads from
        // memory and the other from the file, into separate folders.
        using var start = new Barrier(2);
        var a = Task.Run(() =>
        {
            start.SignalAndWait();
            ZipUtility.DecompressFile(new MemoryStream(bytes, 0, bytes.Length, false, true), _temp["one"], first, Password, budget);
        });
        var b = Task.Run(() =>
        {
            start.SignalAndWait();
            ZipUtility.DecompressFile(File.OpenRead(_temp["src/out.zip"]), _temp["two"], second, Password, budget);
        });
        // Rethrows an exception from either task, so a crash is not mistaken for a missing
        // callback.
        Task.WaitAll(a, b);

        Assert.Equal([true], first.Finishes);
        Assert.Equal([true], second.Finishes);
        AssertSameTree(_temp["src/A"], _temp["one/A"]);
        AssertSameTree(_temp["src/A"], _temp["two/A"]);
        // At least 1 shows that something was decoded ahead; the upper bound is the limit for both
        // unpacks together.
        Assert.InRange(budget.Peak, 1, budget.Bytes);
        Assert.Equal(0, budget.InUse);
    }

    // Small entries of text and random bytes; large ones over the size the unpacker once decoded only in place.
    private void MakeTree(string mix)
    {
        // The fixed seed gives the same tree in each run. "mix" makes 40 small and 3 large files,
        // "small" 40 and "large" 4; any other word makes none.
        var random = new Random(23);
        var small = mix is "small" or "mix" ? 40 : 0;
        var large = mix switch { "large" => 4, "mix" => 3, _ => 0 };
        for (var i = 0; i < small; i++)
        {
            var data = new byte[random.Next(1, 60_000)];
            Fill(random, data, i % 2 == 0);
            // Small files are spread over the folders s0 to s4, and even numbers are compressible.
            // Number 13, for example, is random data in s3/small13.bin.
            _temp.Write("src/A/s" + (i % 5) + "/small" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ".bin", data);
        }

        for (var i = 0; i < large; i++)
        {
            var data = new byte[(5 * MiB) + random.Next(MiB)];
            Fill(random, data, compressible: true);
            _temp.Write("src/A/large" + i + ".bin", data);
        }
    }

    // Compressible: letters of a small alphabet with a random part; otherwise random bytes.
    private static void Fill(Random random, byte[] data, bool compressible)
    {
        random.NextBytes(data);
        if (compressible)
        {
            // The first third stays random. In the rest the low four bits choose a letter from a
            // to p, so 0x37 becomes 'h'.
            for (var i = data.Length / 3; i < data.Length; i++)
            {
                data[i] = (byte)('a' + (data[i] & 15));
            }
        }
    }

    private static string? Target(byte[] archive, string? where)
    {
        if (where is null)
        {
            return null;
        }

        // Counts files in the order the archive lists them, without folder entries. With the 43
        // files of "mix", "middle" is index 21.
        using var zip = new ZipFile(new MemoryStream(archive));
        var files = zip.Cast<ZipEntry>().Where(e => e.IsFile).Select(e => e.Name).ToList();
        return where == "last" ? files[^1] : files[files.Count / 2];
    }

    // Flips a byte in the middle of the entry's encrypted data: it then fails to inflate or its CRC.
    private static void DamageEntry(byte[] archive, string name)
    {
        long offset;
        long compressed;
        using (var zip = new ZipFile(new MemoryStream(archive)))
        {
            var entry = zip.GetEntry(name);
            offset = entry.Offset;
            compressed = entry.CompressedSize;
        }

        // The data follows the 30 fixed bytes, the name and the extra field of the local header.
        // Both lengths are read from that header, because its extra field can differ in length
        // from the one in the central directory.
        var start = (int)offset + 30 + BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan((int)offset + 26)) + BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan((int)offset + 28));
        // The compressed size includes the 12-byte encryption header, which is skipped so that the
        // password check still passes. With a compressed size of 1012 the byte hit is 512 after
        // the start, the middle of the 1000 data bytes.
        archive[start + 12 + (int)((compressed - 12) / 2)] ^= 0x5A;
    }

    /// <summary>
    /// Each run gets its own folder, callback and stream over the shared array, so only the budget
    /// differs between two runs compared.
    /// </summary>
    private (JournalCallback Callback, List<string> Journal) Unpack(byte[] archive, string folder, DecodeBudget budget, string? refuse)
    {
        var cb = new JournalCallback(_temp[folder]);
        if (refuse is not null)
        {
            cb.Refuse.Add(refuse);
        }

        ZipUtility.DecompressFile(new MemoryStream(archive, 0, archive.Length, false, true), _temp[folder], cb, Password, budget);
        return (cb, cb.Journal);
    }

    private static void AssertSameTree(string expected, string actual)
    {
        var files = Listing(expected);
        Assert.Equal(files, Listing(actual));
        // The listing holds folders as well, and only files have contents to compare.
        foreach (var file in files.Where(f => File.Exists(Path.Combine(expected, f))))
        {
            Assert.True(File.ReadAllBytes(Path.Combine(expected, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(actual, file))), file + " differs");
        }
    }

    private static List<string> Listing(string root) =>
        [.. Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(root, p)).Order(StringComparer.Ordinal)];

    /// <summary>Records, at every call, which files the output folder holds and how long each is.</summary>
    private sealed class JournalCallback(string root) : IUnzipCallback, IUnzipFailureReceiver
    {
        private readonly RecordingZipCallback _inner = new();

        public HashSet<string> Refuse => _inner.Refuse;

        public List<string> Calls => _inner.Calls;

        public List<UnzipFailure> Failures => _inner.Failures;

        public List<string> Journal { get; } = [];

        /// <summary>
        /// The inner callback runs first, as the argument, so its call is already recorded when the
        /// journal line is written.
        /// </summary>
        public bool PreUnzip(ZipEntry entry) => Note(_inner.PreUnzip(entry));

        public void PostUnzip(ZipEntry entry) => Note(() => _inner.PostUnzip(entry));

        public void FinishAllUnzip(bool result) => Note(() => _inner.FinishAllUnzip(result));

        public void UnzipFailed(UnzipFailure failure) => Note(() => _inner.UnzipFailed(failure));

        private bool Note(bool answer)
        {
            // The call has been made by now; the empty action only adds the journal line.
            Note(() => { });
            return answer;
        }

        private void Note(Action call)
        {
            call();
            // The output folder may not exist at the first callbacks, which then list no files.
            var files = Directory.Exists(root)
                ? Directory.GetFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(p => Path.GetRelativePath(root, p) + ":" + new FileInfo(p).Length)
                : [];
            // Calls[^1] is the call just made, because the action ran above. A line looks like
            // "post A/large0.bin | A/large0.bin:5300000".
            Journal.Add(_inner.Calls[^1] + " | " + string.Join(" ", files));
        }
    }
}
