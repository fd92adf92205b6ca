/*
 * Tests how ZipUtility packs and unpacks archives: entry order, callbacks, passwords, names
 * leading outside the output folder, damaged input, wrong sizes and exchange with the command-line
 * tools. A test builds its input with MakeFolderA, RawArchive or files of its own, calls Compress
 * or DecompressFile with a RecordingZipCallback, then checks the callback's lists, the temp folder
 * and the captured log. A failed run is expected to end in a single false in Finishes, not in an
 * exception. RawArchive stands beside Compress because some entry names cannot be written through
 * the library.
 */
using Bramble.Hosting;
using Bramble.Logging;
using Framework.Inner;
using GameShell.Framework.Tests.Support;
using ICSharpCode.SharpZipLib.Zip;
using ZipUtility = Framework.Inner.Zip;

namespace GameShell.Framework.Tests.Zip;

public sealed class ZipTests : IDisposable
{
    private const string Password = "test-archive-pw";
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the log and the temp folder are
    /// not shared between tests. ZipUtility takes no host as an argument; its messages are read
    /// back through this host's Memory.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        _host.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Returns the folder itself, so archive names begin with "A/" and not with "src/A/". The .meta
    /// file is there to be skipped by Compress.
    /// </summary>
    private string MakeFolderA()
    {
        _temp.Write("src/A/x.txt", "x content");
        _temp.Write("src/A/x.txt.meta", "meta");
        _temp.Write("src/A/B/y.txt", "y content");
        return _temp["src/A"];
    }

    /// <summary>
    /// Keeps the archive's own order, which the order assertions rely on. No password is needed,
    /// because zip encryption covers the data of an entry and not its name.
    /// </summary>
    private static List<string> EntryNames(string archive)
    {
        using var zip = new ZipFile(archive);
        return zip.Cast<ZipEntry>().Select(e => e.Name).ToList();
    }

    /// <summary>Writes an archive with arbitrary entry names (also hostile ones), bypassing any name cleaning.</summary>
    private static byte[] RawArchive(string? password, params (string Name, string Text)[] entries)
    {
        // The library cleans the names it writes (no leading "/", no backslashes), so each entry is written under
        // a placeholder of the same length and its real name is put into its headers afterwards.
        static string Placeholder(string name) => (name.StartsWith('/') ? "_" + name[1..] : name).Replace('\\', '|');
        var ms = new MemoryStream();
        // Disposing the zip stream writes the central directory and the end record, so the bytes
        // can be taken only after this block.
        using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false })
        {
            if (password is not null)
            {
                zip.Password = password;
            }

            foreach (var (name, text) in entries)
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(text);
                // A separator of either kind at the end makes the entry a folder: it gets size 0
                // and its text is ignored.
                var folder = name.EndsWith('/') || name.EndsWith('\\');
                zip.PutNextEntry(new ZipEntry(Placeholder(name)) { Size = folder ? 0 : bytes.Length });
                if (!folder)
                {
                    zip.Write(bytes);
                }
            }
        }

        var archive = ms.ToArray();
        // The end record is the last structure of the archive, so the search runs from the back
        // and cannot stop at equal bytes inside entry data. Its field at offset 16 holds the
        // position of the first central header.
        var end = archive.AsSpan().LastIndexOf("PK\u0005\u0006"u8);
        var at = BitConverter.ToInt32(archive, end + 16);
        foreach (var (name, _) in entries)
        {
            var real = System.Text.Encoding.UTF8.GetBytes(name);
            int nameLength = BitConverter.ToUInt16(archive, at + 28);
            // The real name must fill exactly the bytes of the placeholder. A longer one would
            // overwrite the fields behind it, a shorter one would leave placeholder bytes
            // standing.
            Assert.Equal(real.Length, nameLength);
            // The name follows the 46 fixed bytes of the central header.
            real.CopyTo(archive, at + 46);
            // Offset 42 of the central header points to the entry's local header, where the name
            // follows 30 fixed bytes. Both copies are changed so that a reader finds the same name
            // whichever header it uses.
            real.CopyTo(archive, BitConverter.ToInt32(archive, at + 42) + 30);
            // The next central header follows the name, the extra field and the comment. For
            // "A/x.txt" with neither extra field nor comment the step is 46 + 7 = 53 bytes.
            at += 46 + nameLength + BitConverter.ToUInt16(archive, at + 30) + BitConverter.ToUInt16(archive, at + 32);
        }

        return archive;
    }

    [Fact]
    public void Compress_folder_writes_entries_in_order_skips_meta_and_reports_success()
    {
        var cb = new RecordingZipCallback();
        var archive = _temp["a.zip"];

        ZipUtility.Compress([MakeFolderA()], archive, cb, Password);

        // A folder's entry comes before its content, and its files come before its subfolders.
        Assert.Equal(["A/", "A/x.txt", "A/B/", "A/B/y.txt"], EntryNames(archive));
        // The post callback of a folder comes only after everything in it is done, so "A/" is
        // first in the archive but last here.
        Assert.Equal(["A/x.txt", "A/B/y.txt", "A/B/", "A/"], cb.Post);
        Assert.Equal([true], cb.Finishes);
        var warnings = _host.Memory.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Equal([_temp["src/A/x.txt.meta"] + " not to zip"], warnings);
    }

    [Fact]
    public void Compress_with_refused_folder_writes_nothing_under_it_and_still_succeeds()
    {
        // Refusing the folder also settles its content: Pre below holds no "A/x.txt", so the
        // callback is not even asked about it. A refusal is a choice of the caller and does not
        // turn the result into a failure.
        var cb = new RecordingZipCallback { Refuse = { "A/" } };
        var other = _temp.Write("src/top.txt", "top");
        var archive = _temp["a.zip"];

        ZipUtility.Compress([MakeFolderA(), other], archive, cb, null);

        Assert.Equal(["top.txt"], EntryNames(archive));
        Assert.Equal(["A/", "top.txt"], cb.Pre);
        Assert.Equal([true], cb.Finishes);
    }

    [Fact]
    public void Compress_with_missing_path_reports_failure()
    {
        var cb = new RecordingZipCallback();
        var archive = _temp["a.zip"];

        // The good path stands before the missing one, which shows that the entry already packed
        // stays in a readable archive although the run reports failure.
        ZipUtility.Compress([_temp.Write("src/one.txt", "1"), _temp["src/missing"]], archive, cb, Password);

        Assert.Equal([false], cb.Finishes);
        Assert.Equal(["one.txt"], EntryNames(archive));
    }

    [Fact]
    public void Missing_callback_objects_are_only_logged()
    {
        var archive = _temp["a.zip"];
        // With no callback there is nobody to report to, so neither call starts its work: no
        // archive and no output folder appear, and the log line is the only trace.
        ZipUtility.Compress([MakeFolderA()], archive, null, Password);
        ZipUtility.DecompressFile(RawArchive(null, ("f.txt", "f")), _temp["out"], null, null);

        Assert.False(File.Exists(archive));
        Assert.False(Directory.Exists(_temp["out"]));
        Assert.True(_host.Memory.Contains("[Zip]: zip callback can not be null!"));
        Assert.True(_host.Memory.Contains("[Zip]: unzip callback can not be null!"));
    }

    [Fact]
    public void Unpack_creates_files_and_calls_back_per_entry()
    {
        var cb = new RecordingZipCallback();
        var output = _temp["out"];

        ZipUtility.DecompressFile(RawArchive(Password, ("A/", ""), ("A/x.txt", "hello")), output, cb, Password);

        Assert.Equal("hello", File.ReadAllText(Path.Combine(output, "A", "x.txt")));
        Assert.Equal(["A/", "A/x.txt"], cb.Pre);
        // Pre is asked for folders and files alike, while Post reports just the file when
        // unpacking. Packing differs: there folders get a Post as well.
        Assert.Equal(["A/x.txt"], cb.Post);
        Assert.Equal([true], cb.Finishes);
    }

    [Fact]
    public void Unpack_leaves_out_a_refused_entry()
    {
        var cb = new RecordingZipCallback { Refuse = { "A/x.txt" } };
        var output = _temp["out"];

        // The refused entry stands between two others, so "A/y.txt" shows that unpacking goes on
        // after a refusal.
        ZipUtility.DecompressFile(RawArchive(null, ("A/", ""), ("A/x.txt", "x"), ("A/y.txt", "y")), output, cb, null);

        Assert.False(File.Exists(Path.Combine(output, "A", "x.txt")));
        Assert.True(File.Exists(Path.Combine(output, "A", "y.txt")));
        Assert.Equal(["A/y.txt"], cb.Post);
        Assert.Equal([true], cb.Finishes);
    }

    /// <summary>
    /// Covers parent steps at the start and behind a folder, the bare parent, rooted paths and a
    /// drive letter, with both kinds of separator. "A/../../evil.txt" goes one level down and two
    /// up, so it ends beside the output folder.
    /// </summary>
    public static TheoryData<string> HostileNames => new()
    {
        "../evil.txt",
        "A/../../evil.txt",
        "..",
        "/tmp/gs-fw-absolute-evil.txt",
        "..\\evil.txt",
        "A\\..\\..\\evil.txt",
        "\\tmp\\gs-fw-absolute-evil.txt",
        "C:\\evil.txt",
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void Unpack_fails_an_entry_leading_outside_and_writes_nothing_outside(string name)
    {
        var cb = new RecordingZipCallback();
        // The output folder lies one level deeper than usual, so "../evil.txt" would land in
        // "box", inside the temp folder, where the test can look for it.
        var output = _temp["box/out"];
        // A file left by an earlier run would make the check below fail for the wrong reason.
        File.Delete("/tmp/gs-fw-absolute-evil.txt");

        // The bad entry sits between two good ones: "ok.txt" must remain and "later.txt" must not
        // appear, so unpacking stops at the refused name.
        ZipUtility.DecompressFile(RawArchive(null, ("ok.txt", "ok"), (name, "evil"), ("later.txt", "later")), output, cb, null);

        Assert.Equal([false], cb.Finishes);
        Assert.Equal(["box/out"], Directory.GetDirectories(_temp["box"]).Select(d => Path.GetRelativePath(_temp.Path, d)));
        Assert.False(File.Exists(_temp["box/evil.txt"]));
        Assert.False(File.Exists(_temp["evil.txt"]));
        Assert.False(File.Exists("/tmp/gs-fw-absolute-evil.txt"));
        Assert.True(File.Exists(Path.Combine(output, "ok.txt")));
        Assert.False(File.Exists(Path.Combine(output, "later.txt")));
        Assert.True(_host.Memory.Contains("[ZipUtility.UnzipFile]: "));
        var failure = Assert.Single(cb.Failures);
        Assert.Equal(UnzipFailureKind.RefusedName, failure.Kind);
        // The failure carries the name as it stands in the archive, with its backslashes, not a
        // cleaned form.
        Assert.Equal(name, failure.EntryName);
        // Catches a name that was trimmed or flattened and then written inside the output folder,
        // for example "C:\evil.txt".
        Assert.Empty(Directory.GetFiles(output, "*evil*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Unpack_reads_backslashes_in_names_as_separators()
    {
        var cb = new RecordingZipCallback();
        var output = _temp["out"];

        // "A\B\" has no entry of its own, so the parent folder of y.txt has to be made from the
        // file's name.
        ZipUtility.DecompressFile(RawArchive(Password, ("A\\", ""), ("A\\B\\y.txt", "y content"), ("A\\x.txt", "x content")), output, cb, Password);

        Assert.Equal([true], cb.Finishes);
        Assert.Equal("y content", File.ReadAllText(Path.Combine(output, "A", "B", "y.txt")));
        Assert.Equal("x content", File.ReadAllText(Path.Combine(output, "A", "x.txt")));
        // Where a backslash is an ordinary file name character, an unconverted name would show up
        // here as a second item such as "A\x.txt".
        Assert.Equal(["A"], Directory.GetFileSystemEntries(output).Select(Path.GetFileName));
        // Callbacks still get the names as stored, with backslashes; the conversion concerns the
        // path on disk.
        Assert.Equal(["A\\B\\y.txt", "A\\x.txt"], cb.Post);
    }

    [Theory]
    [InlineData(Password, null)]
    [InlineData("another", UnzipFailureKind.WrongPassword)]
    [InlineData(null, UnzipFailureKind.NoPassword)]
    public void Unpack_of_an_encrypted_archive_needs_its_password(string? password, UnzipFailureKind? cause)
    {
        // A null cause stands for the expected success, so one body serves the good and the bad
        // passwords.
        var ok = cause is null;
        var cb = new RecordingZipCallback();
        var output = _temp["out"];
        var archive = _temp["a.zip"];
        // Packing gets its own callback, otherwise its true would stand in cb.Finishes before the
        // result of unpacking.
        ZipUtility.Compress([MakeFolderA()], archive, new RecordingZipCallback(), Password);

        ZipUtility.DecompressFile(archive, output, cb, password);

        Assert.Equal([ok], cb.Finishes);
        Assert.Equal(ok, File.Exists(Path.Combine(output, "A", "B", "y.txt")));
        if (ok)
        {
            Assert.Equal("y content", File.ReadAllText(Path.Combine(output, "A", "B", "y.txt")));
        }
        else
        {
            Assert.True(_host.Memory.Contains("[ZipUtility.UnzipFile]: "));
            Assert.Equal(cause, Assert.Single(cb.Failures).Kind);

            // Found from the headers, before any entry is written; the folder itself is made, as the launcher expects.
            Assert.Empty(Directory.GetFileSystemEntries(output));
        }
    }

    [Fact]
    public void Unpack_of_damaged_or_missing_input_reports_failure()
    {
        // A small entry (decoded ahead in memory) followed by a large one (decoded straight into its file).
        var random = new Random(7);
        var small = new byte[200_000];
        var large = new byte[5_000_000];
        // Random bytes hardly compress, so positions in the archive stay close to positions in the
        // content: about 200,000 bytes for the small entry, then about 5,000,000 for the large
        // one.
        random.NextBytes(small);
        random.NextBytes(large);
        _temp.Write("src/small.bin", small);
        _temp.Write("src/large.bin", large);
        var archive = _temp["a.zip"];
        ZipUtility.Compress([_temp["src/small.bin"], _temp["src/large.bin"]], archive, new RecordingZipCallback(), Password);
        var intact = File.ReadAllBytes(archive);
        // Works on a copy, since the other cases need the intact bytes. XOR with a non-zero value
        // is sure to change the byte.
        byte[] Flipped(int at)
        {
            var copy = (byte[])intact.Clone();
            copy[at] ^= 0x5A;
            return copy;
        }

        // Position 100,000 falls into the small entry and 3,000,000 into the large one; cutting at
        // half the length removes the central directory too. Every case has its own output folder,
        // so no result covers another. The cast on null picks the byte array overload.
        var cases = new (string What, Action<RecordingZipCallback> Run)[]
        {
            ("intact", cb => ZipUtility.DecompressFile(intact, _temp["o0"], cb, Password)),
            ("flipped byte in small entry", cb => ZipUtility.DecompressFile(Flipped(100_000), _temp["o1"], cb, Password)),
            ("flipped byte in large entry", cb => ZipUtility.DecompressFile(Flipped(3_000_000), _temp["o2"], cb, Password)),
            ("wrong password on large entry", cb => ZipUtility.DecompressFile(intact, _temp["o3"], cb, "nope")),
            ("truncated", cb => ZipUtility.DecompressFile(new MemoryStream(intact[..(intact.Length / 2)]), _temp["o4"], cb, Password)),
            ("not a zip", cb => ZipUtility.DecompressFile("garbage"u8.ToArray(), _temp["o5"], cb, Password)),
            ("missing file", cb => ZipUtility.DecompressFile(_temp["nope.zip"], _temp["o6"], cb, Password)),
            ("no input", cb => ZipUtility.DecompressFile((byte[]?)null, _temp["o7"], cb, Password)),
        };
        foreach (var (what, run) in cases)
        {
            var cb = new RecordingZipCallback();
            run(cb);
            // The sequence must hold exactly one value, so a missing or a second finish call fails
            // as well; the case's name is the assertion message.
            Assert.True(cb.Finishes.SequenceEqual([what == "intact"]), what);
        }

        Assert.Equal(large, File.ReadAllBytes(_temp["o0/large.bin"]));
        // Damage in the large entry does not undo the small one unpacked before it.
        Assert.Equal(small, File.ReadAllBytes(_temp["o2/small.bin"]));
    }

    /// <summary>
    /// The pairs cover both ways of decoding: the small entry in memory and the large one straight
    /// into its file.
    /// </summary>
    [Theory]
    [InlineData(2_000, 1_000)]
    [InlineData(6_000_000, 5_000_000)]
    public void Entry_inflating_to_more_than_its_announced_size_fails_without_writing_past_it(int actual, int announced)
    {
        var content = new byte[actual];
        new Random(actual).NextBytes(content);
        var ms = new MemoryStream();
        using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false })
        {
            zip.PutNextEntry(new ZipEntry("big.bin") { Size = actual });
            zip.Write(content);
        }

        // Lower the uncompressed size in the local and the central header.
        var archive = ms.ToArray();
        var local = archive.AsSpan().IndexOf("PK\u0003\u0004"u8);
        var central = archive.AsSpan().IndexOf("PK\u0001\u0002"u8);
        // The uncompressed size is a 4-byte field at offset 22 of the local header and 24 of the
        // central one. Both get the same lower number, so the headers agree with each other and
        // just the data exceeds them.
        BitConverter.TryWriteBytes(archive.AsSpan(local + 22, 4), announced);
        BitConverter.TryWriteBytes(archive.AsSpan(central + 24, 4), announced);
        var cb = new RecordingZipCallback();

        ZipUtility.DecompressFile(archive, _temp["out"], cb, null);

        Assert.Equal([false], cb.Finishes);
        var written = _temp["out/big.bin"];
        // Either outcome is accepted: no file at all, or a partial one no longer than the
        // announced size.
        Assert.True(!File.Exists(written) || new FileInfo(written).Length <= announced);
        Assert.Empty(cb.Post);
    }

    [Theory]
    [InlineData(1_000)]
    [InlineData(6_000_000)]
    public void Full_disk_fails_the_archive_with_a_log_line(int size)
    {
        // Writing through a link to /dev/full fails the way a full disk does (no space left on device).
        var content = new byte[size];
        new Random(size).NextBytes(content);
        Directory.CreateDirectory(_temp["out"]);
        // The link takes the place of the entry's file, so the folder must exist first and the
        // unpacker's own write runs into the error.
        File.CreateSymbolicLink(_temp["out/data.bin"], "/dev/full");
        var cb = new RecordingZipCallback();

        // RawArchive takes text, hence Base64, which grows the data by a third: 1,000 bytes become
        // 1,336 characters and 6,000,000 become 8,000,000.
        ZipUtility.DecompressFile(RawArchive(null, ("data.bin", Convert.ToBase64String(content))), _temp["out"], cb, null);

        Assert.Equal([false], cb.Finishes);
        Assert.Empty(cb.Post);
        Assert.Contains(_host.Memory.Messages, m => m.StartsWith("[ZipUtility.UnzipFile]: ", StringComparison.Ordinal) && m.Contains("No space left", StringComparison.Ordinal));
        var failure = Assert.Single(cb.Failures);
        Assert.Equal(UnzipFailureKind.NoSpace, failure.Kind);
        Assert.Equal("data.bin", failure.EntryName);
    }

    [Fact]
    public void Archive_packed_here_unpacks_with_the_unzip_tool()
    {
        var archive = _temp["a.zip"];
        MakeFolderA();
        // A folder and a file with non-ASCII names show that the names are encoded in a way
        // another program reads back.
        _temp.Write("src/A/说明/读我.txt", "非 ASCII");
        ZipUtility.Compress([_temp["src/A"]], archive, new RecordingZipCallback(), Password);
        Directory.CreateDirectory(_temp["out"]);

        // Needs the unzip program on the machine. Its output becomes the assertion message when
        // the exit code is not 0.
        var (code, output) = ToolRunner.Run("unzip", _temp["out"], "-q", "-P", Password, archive);

        Assert.True(code == 0, output);
        Assert.Equal("x content", File.ReadAllText(_temp["out/A/x.txt"]));
        Assert.Equal("y content", File.ReadAllText(_temp["out/A/B/y.txt"]));
        Assert.Equal("非 ASCII", File.ReadAllText(_temp["out/A/说明/读我.txt"]));
    }

    [Fact]
    public void Archive_packed_by_the_zip_tool_unpacks_here()
    {
        MakeFolderA();
        var big = new byte[300_000];
        // A random first third and zeros after it give one entry both data that hardly compresses
        // and data that compresses strongly.
        new Random(3).NextBytes(big.AsSpan(0, 100_000));
        _temp.Write("src/A/big.bin", big);
        var (code, output) = ToolRunner.Run("zip", _temp["src"], "-q", "-r", "-P", Password, _temp["t.zip"], "A");
        Assert.True(code == 0, output);
        var cb = new RecordingZipCallback();

        ZipUtility.DecompressFile(File.OpenRead(_temp["t.zip"]), _temp["out"], cb, Password);

        Assert.Equal([true], cb.Finishes);
        Assert.Equal(big, File.ReadAllBytes(_temp["out/A/big.bin"]));
        Assert.Equal("y content", File.ReadAllText(_temp["out/A/B/y.txt"]));
    }
}
