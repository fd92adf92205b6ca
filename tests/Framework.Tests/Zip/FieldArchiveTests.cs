/*
 * Packs a small generated tree with real command-line archivers, each run under a given time zone,
 * and unpacks the result through ZipUtility.DecompressFile. The command tables feed the theory
 * data by name, and each test looks its command up again by that name. MakeTree builds the source
 * folder, Archivers.Run leaves out.zip beside A, and a RecordingZipCallback collects what the
 * unpacker reports. Success is judged by comparing trees, failure by the reported kind, the
 * message, the log and an unchanged output folder.
 */
using Bramble.Hosting;
using Framework.Inner;
using GameShell.Framework.Tests.Support;
using ZipUtility = Framework.Inner.Zip;

namespace GameShell.Framework.Tests.Zip;

/// <summary>
/// Archives made by the archivers studios use, in time zones east and west of this process's, unpack byte for byte;
/// the ones using a method this reader lacks fail naming it and leave the folder as it was.
/// </summary>
public sealed class FieldArchiveTests : IDisposable
{
    /// <summary>
    /// A constant, so it can be joined into the command tables below whatever the order of the
    /// static fields.
    /// </summary>
    private const string Password = "field-archive-pw";

    // The two zones differ from each other by many hours, so whatever zone the tests run in, at least one of them
    // stores DOS times whose hour differs from this process's: a check byte made from a time converted into the
    // reader's zone (the library's DosTime from the extended timestamp) fails there.
    private static readonly string[] Zones = ["Asia/Shanghai", "America/Los_Angeles"];

    // Files' modification time: 04:30 UTC is 12:30 in Shanghai and 20:30 the day before in Los Angeles.
    private static readonly DateTime Modified = new(2025, 1, 15, 4, 30, 0, DateTimeKind.Utc);

    /// <summary>
    /// Must stay above the two command tables: static fields are initialised in textual order, so
    /// below them it would still be null when joined in, and the 7z commands would begin with " a
    /// -tzip".
    /// </summary>
    private static readonly string Seven = Archivers.SevenZip;

    /// <summary>
    /// Name is the key a test uses to find its command with Single, so a duplicate or a missing
    /// name throws. WrongPasswordCases repeats some of these names, and the unpack test treats "zip
    /// from stdin" specially, so a rename has to be made there too. Commands use relative paths,
    /// and the tests expect out.zip in the folder that holds A.
    /// </summary>
    private static readonly (string Name, string Command)[] Readable =
    [
        ("zip", "zip -q -r -P " + Password + " out.zip A"),
        ("zip -0", "zip -q -r -0 -P " + Password + " out.zip A"),
        ("zip -fz", "zip -q -r -fz -P " + Password + " out.zip A"),
        ("zip to a pipe", "zip -q -r -P " + Password + " - A | cat > out.zip"),
        ("zip from stdin", "cat A/large.bin | zip -q -P " + Password + " - - | cat > out.zip"),
        ("bsdtar zipcrypt", "bsdtar --format zip --options zip:encryption=zipcrypt --passphrase " + Password + " -cf out.zip A"),
        ("bsdtar aes256", "bsdtar --format zip --options zip:encryption=aes256 --passphrase " + Password + " -cf out.zip A"),
        ("bsdtar aes128", "bsdtar --format zip --options zip:encryption=aes128 --passphrase " + Password + " -cf out.zip A"),
        ("7z ZipCrypto Deflate", Seven + " a -tzip -bd -bso0 -p" + Password + " -mem=ZipCrypto -mm=Deflate out.zip A"),
        ("7z ZipCrypto Deflate64", Seven + " a -tzip -bd -bso0 -p" + Password + " -mem=ZipCrypto -mm=Deflate64 out.zip A"),
        ("7z ZipCrypto BZip2", Seven + " a -tzip -bd -bso0 -p" + Password + " -mem=ZipCrypto -mm=BZip2 out.zip A"),
        ("7z AES-256 Deflate", Seven + " a -tzip -bd -bso0 -p" + Password + " -mem=AES256 -mm=Deflate out.zip A"),
        ("7z AES-192 Deflate64", Seven + " a -tzip -bd -bso0 -p" + Password + " -mem=AES192 -mm=Deflate64 out.zip A"),
        ("7z AES-128 BZip2", Seven + " a -tzip -bd -bso0 -p" + Password + " -mem=AES128 -mm=BZip2 out.zip A"),
        ("7z AES-256 Copy", Seven + " a -tzip -bd -bso0 -p" + Password + " -mem=AES256 -mm=Copy out.zip A"),
    ];

    /// <summary>
    /// Method is the text expected right after "compression method " in the failure message: the
    /// name, then the zip method number in brackets. The last command sets no password although the
    /// test still supplies one, so an unencrypted entry must also be reported by its method.
    /// </summary>
    private static readonly (string Name, string Command, string Method)[] Unreadable =
    [
        ("7z ZipCrypto LZMA", Seven + " a -tzip -bd -bso0 -p" + Password + " -mem=ZipCrypto -mm=LZMA out.zip A", "LZMA (14)"),
        ("7z AES-256 PPMd", Seven + " a -tzip -bd -bso0 -p" + Password + " -mem=AES256 -mm=PPMd out.zip A", "PPMd (98)"),
        ("7z LZMA", Seven + " a -tzip -bd -bso0 -mm=LZMA out.zip A", "LZMA (14)"),
    ];

    /// <summary>
    /// Its Memory keeps the logged messages, which the tests search and also print when an unpack
    /// fails unexpectedly.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly TempFolder _temp = new();

    /// <summary>
    /// Pairs each command name with each zone: 15 names and 2 zones give 30 cases. Only strings are
    /// passed on, and the command is found again in the test.
    /// </summary>
    public static TheoryData<string, string> ReadableCases
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var (name, _) in Readable)
            {
                foreach (var zone in Zones)
                {
                    data.Add(name, zone);
                }
            }

            return data;
        }
    }

    /// <summary>
    /// The same pairing for the unsupported methods: 3 names and 2 zones give 6 cases.
    /// </summary>
    public static TheoryData<string, string> UnreadableCases
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var (name, _, _) in Unreadable)
            {
                foreach (var zone in Zones)
                {
                    data.Add(name, zone);
                }
            }

            return data;
        }
    }

    /// <summary>
    /// xUnit creates a new instance for each theory case, so the host and the temp folder are fresh
    /// every time and no case sees another's output.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _temp.Dispose();
    }

    [ArchiverTheory]
    [MemberData(nameof(ReadableCases))]
    public void Archive_from_the_field_unpacks_byte_identical(string archiver, string zone)
    {
        var source = MakeTree();
        Archivers.Run(source, zone, Readable.Single(c => c.Name == archiver).Command);
        var cb = new RecordingZipCallback();

        ZipUtility.DecompressFile(Path.Combine(source, "out.zip"), _temp["out"], cb, Password);

        // Exactly one finish call, with true, is accepted. On failure the assertion prints the log
        // lines that start with "[Zip", which tell why the unpack stopped.
        Assert.True(cb.Finishes.SequenceEqual([true]), string.Join("\n", _host.Memory.Messages.Where(m => m.StartsWith("[Zip", StringComparison.Ordinal))));
        Assert.Empty(cb.Failures);
        // zip names an entry it reads from standard input "-", so this archive holds one file
        // called "-" and no folder A.
        if (archiver == "zip from stdin")
        {
            Assert.Equal(["-"], Directory.GetFileSystemEntries(_temp["out"]).Select(Path.GetFileName));
            Assert.Equal(File.ReadAllBytes(Path.Combine(source, "A/large.bin")), File.ReadAllBytes(_temp["out/-"]));
        }
        else
        {
            AssertSameTree(Path.Combine(source, "A"), _temp["out/A"]);
        }
    }

    [ArchiverTheory]
    [MemberData(nameof(UnreadableCases))]
    public void Archive_with_an_unsupported_method_fails_naming_it_and_leaves_the_folder_as_it_was(string archiver, string zone)
    {
        var (_, command, method) = Unreadable.Single(c => c.Name == archiver);
        var source = MakeTree();
        Archivers.Run(source, zone, command);
        // One file has the path of an archive entry and the other has no counterpart in the
        // archive. The first would show an overwrite and the second a clean-up that removes too
        // much.
        _temp.Write("out/A/readme.txt", "the installed version");
        _temp.Write("out/kept.bin", [1, 2, 3]);
        // Taken after the two files are written and before unpacking, so it is the state the
        // folder must still have at the end.
        var before = Snapshot(_temp["out"]);
        var cb = new RecordingZipCallback();

        ZipUtility.DecompressFile(Path.Combine(source, "out.zip"), _temp["out"], cb, Password);

        // The list is exact: with no "pre" call in it, the unpack has to fail before any entry is
        // offered to the callback.
        Assert.Equal(["failed UnsupportedMethod", "finish False"], cb.Calls);
        var failure = Assert.Single(cb.Failures);
        Assert.Equal(UnzipFailureKind.UnsupportedMethod, failure.Kind);
        Assert.NotNull(failure.EntryName);
        // Which entry is named is left open; it only has to be one from the packed tree. The
        // message checks below then use whatever name was reported.
        Assert.StartsWith("A/", failure.EntryName, StringComparison.Ordinal);
        Assert.Contains("archive 'out.zip'", failure.Message, StringComparison.Ordinal);
        Assert.Contains("'" + failure.EntryName + "'", failure.Message, StringComparison.Ordinal);
        Assert.Contains("compression method " + method, failure.Message, StringComparison.Ordinal);
        // The log must carry the same message as the callback, behind the "[ZipUtility.UnzipFile]:
        // " prefix.
        Assert.True(_host.Memory.Contains("[ZipUtility.UnzipFile]: " + failure.Message));
        Assert.Empty(cb.Post);
        Assert.Equal(before, Snapshot(_temp["out"]));
    }

    /// <summary>
    /// Each archiver is tried with a wrong password and with null, which gives 10 cases. The names
    /// must exist in Readable.
    /// </summary>
    public static TheoryData<string, string?> WrongPasswordCases
    {
        get
        {
            var data = new TheoryData<string, string?>();
            foreach (var archiver in new[] { "zip", "bsdtar zipcrypt", "bsdtar aes256", "7z ZipCrypto Deflate", "7z AES-256 Deflate" })
            {
                data.Add(archiver, "another-password");
                data.Add(archiver, null);
            }

            return data;
        }
    }

    [ArchiverTheory]
    [MemberData(nameof(WrongPasswordCases))]
    public void Archive_from_the_field_with_a_wrong_or_no_password_fails_before_writing(string archiver, string? password)
    {
        var source = MakeTree();
        Archivers.Run(source, Zones[0], Readable.Single(c => c.Name == archiver).Command);
        _temp.Write("out/A/readme.txt", "the installed version");
        var before = Snapshot(_temp["out"]);
        var cb = new RecordingZipCallback();

        ZipUtility.DecompressFile(Path.Combine(source, "out.zip"), _temp["out"], cb, password);

        var failure = Assert.Single(cb.Failures);
        // Null must be told apart from a password that does not fit: the first gives NoPassword,
        // the second WrongPassword.
        Assert.Equal(password is null ? UnzipFailureKind.NoPassword : UnzipFailureKind.WrongPassword, failure.Kind);
        Assert.Equal(["failed " + failure.Kind, "finish False"], cb.Calls);
        Assert.Contains("'" + failure.EntryName + "'", failure.Message, StringComparison.Ordinal);
        // No password may reach the log. With a wrong one the check looks for the one that was
        // tried, and with null for the one that really opens the archive.
        Assert.DoesNotContain(password ?? Password, string.Join("\n", _host.Memory.Messages), StringComparison.Ordinal);
        Assert.Equal(before, Snapshot(_temp["out"]));
    }

    /// <summary>
    /// Builds src/A and returns src, the folder the archivers run in. The tree mixes a short text,
    /// 5 MiB of compressible letters, 300,000 random bytes, an empty file and an empty folder. The
    /// fixed seed keeps the content repeatable.
    /// </summary>
    private string MakeTree()
    {
        var random = new Random(14);
        var large = new byte[5 << 20];
        var medium = new byte[300_000];
        random.NextBytes(medium);

        // Letters from a small alphabet compress to about half, so every method has real work to do.
        for (var i = 0; i < large.Length; i++)
        {
            large[i] = (byte)('a' + random.Next(16));
        }

        _temp.Write("src/A/readme.txt", "field archive\n");
        _temp.Write("src/A/large.bin", large);
        _temp.Write("src/A/B/data.bin", medium);
        _temp.Write("src/A/B/empty.txt", []);
        Directory.CreateDirectory(_temp["src/A/C"]);
        // Times are set after everything is written, because creating a file or folder changes its
        // parent's modification time. The enumeration yields only what lies below A, so A itself
        // is appended.
        foreach (var path in Directory.GetFileSystemEntries(_temp["src/A"], "*", SearchOption.AllDirectories).Append(_temp["src/A"]))
        {
            if (File.Exists(path))
            {
                File.SetLastWriteTimeUtc(path, Modified);
            }
            else
            {
                Directory.SetLastWriteTimeUtc(path, Modified);
            }
        }

        return _temp["src"];
    }

    /// <summary>
    /// Compares folders, then file names, then contents. Folders have their own check because an
    /// empty one, such as C, would not show up in the list of files.
    /// </summary>
    private static void AssertSameTree(string expected, string actual)
    {
        Assert.True(Directory.Exists(actual), actual + " was not created");
        Assert.Equal(Listing(expected, SearchOption.AllDirectories, Directory.GetDirectories), Listing(actual, SearchOption.AllDirectories, Directory.GetDirectories));
        var files = Listing(expected, SearchOption.AllDirectories, Directory.GetFiles);
        Assert.Equal(files, Listing(actual, SearchOption.AllDirectories, Directory.GetFiles));
        foreach (var file in files)
        {
            Assert.True(File.ReadAllBytes(Path.Combine(expected, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(actual, file))), file + " differs");
        }
    }

    /// <summary>
    /// Paths relative to the root, in ordinal order, make two trees at different places comparable.
    /// The list argument chooses between folders and files.
    /// </summary>
    private static List<string> Listing(string root, SearchOption option, Func<string, string, SearchOption, string[]> list) =>
        [.. list(root, "*", option).Select(p => Path.GetRelativePath(root, p)).Order(StringComparer.Ordinal)];

    /// <summary>
    /// One line for each entry: a folder ends in "/", a file is followed by its bytes in
    /// hexadecimal. The kept.bin written above becomes "kept.bin 010203", so added, removed and
    /// changed files all show up when two snapshots are compared.
    /// </summary>
    private static List<string> Snapshot(string root) =>
        [.. Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => Path.GetRelativePath(root, p) + (File.Exists(p) ? " " + Convert.ToHexString(File.ReadAllBytes(p)) : "/"))];
}
