/*
 * Feeds the packer awkward content and settings and checks that it either refuses by name, leaving
 * no release folder behind, or produces archives that unpack to exactly what the record says. Each
 * test owns a ContentFixture, alters its content folder, packs, and then inspects the exception,
 * the record or the archive bytes. ChangeOnStart hooks into the packer's progress calls to alter a
 * file in the middle of a run.
 */
using System.Net.Sockets;
using Framework.Inner;
using GameShell.Publish.Packing;
using GameShell.Publish.Records;

namespace GameShell.Publish.Tests;

/// <summary>What the packer must refuse or get right so that every device can install what it packs.</summary>
public sealed class PackerFaultTests
{
    /// <summary>
    /// Each row pairs a file to create with the part of the message that gives the reason.
    /// Backslashes, colons and control characters are legal in Unix file names, so the files can
    /// really be created there. The third row must be refused for its backslashes, since on Unix it
    /// is a single odd name and not a path.
    /// </summary>
    public static TheoryData<string, string> UninstallableNames => new()
    {
        { "TextAB/a\\b.txt", "holds '\\'" },
        { "TextAB/c:d.txt", "starts like a drive" },
        { "TextAB/..\\..\\evil.txt", "holds '\\'" },
        { "AssetBundle/levels/x\u0001.bin", "control character U+0001" },
        { "HotUpdateDlls/tab\t.dll", "control character U+0009" },
    };

    [Theory]
    [MemberData(nameof(UninstallableNames))]
    public void A_name_devices_would_install_differently_is_refused_by_name_before_anything_is_written(string file, string why)
    {
        using var content = new ContentFixture();
        content.Write(file, "x"u8.ToArray());

        var refused = Assert.Throws<ContentRefusedException>(() => content.Pack("1"));

        // The message names the file relative to its archive folder, so the first segment is cut
        // off: "AssetBundle/levels/x.bin" would become "levels/x.bin".
        string relative = file[(file.IndexOf('/', StringComparison.Ordinal) + 1)..];
        Assert.Contains($"'{relative}'", refused.Message, StringComparison.Ordinal);
        Assert.Contains(why, refused.Message, StringComparison.Ordinal);
        // NewFolder only gives a path and does not create it, so a folder found here could only
        // come from the packer.
        Assert.False(Directory.Exists(content.NewFolder("1")));
    }

    public static TheoryData<string> SpecialFiles => new() { "fifo", "socket", "broken-link" };

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public async Task A_special_file_is_refused_by_name_without_hanging(string kind)
    {
        using var content = new ContentFixture();
        string path = Path.Combine(content.Content, "TextAB", "odd");
        // Created for all three kinds but bound only for "socket". Binding is what makes the file
        // appear, and the using declaration keeps the socket open until the test ends. Unix limits
        // socket paths to roughly a hundred bytes, so the fixture's path has to stay short.
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        switch (kind)
        {
            case "fifo":
                Assert.Equal(0, ContentFixture.Run("mkfifo", path).Code);
                break;
            case "socket":
                socket.Bind(new UnixDomainSocketEndPoint(path));
                break;
            default:
                // The target is resolved against the link's own folder, where no such file exists.
                File.CreateSymbolicLink(path, "nowhere.txt");
                break;
        }

        // A reader opening a FIFO blocks forever: the packer must never get that far.
        var packing = Task.Run(() => content.Pack("1"));
        // Pack is synchronous, so it runs on another thread and the wait has a limit. If the
        // packer did block, a TimeoutException would fail the assertion instead of hanging the
        // test run.
        var refused = await Assert.ThrowsAsync<ContentRefusedException>(() => packing.WaitAsync(TimeSpan.FromSeconds(60)));

        Assert.Contains("'odd'", refused.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(content.NewFolder("1")));
    }

    [Fact]
    public void A_file_too_large_for_an_archive_entry_is_refused_by_name_before_anything_is_read()
    {
        using var content = new ContentFixture();
        string huge = Path.Combine(content.Content, "AssetBundle", "huge.bin");
        // The block closes the file before packing starts. One byte over the limit is the smallest
        // size that must be refused.
        using (var file = File.Create(huge))
        {
            file.SetLength(ReproducibleZipWriter.MaxBytes + 1); // sparse: no disk used
        }

        var refused = Assert.Throws<ContentRefusedException>(() => content.Pack("1"));

        Assert.Contains("'huge.bin'", refused.Message, StringComparison.Ordinal);
        Assert.Contains("at most", refused.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(content.NewFolder("1")));
    }

    [Fact]
    public void A_file_that_changes_while_packing_gets_the_digest_of_the_bytes_in_the_archive()
    {
        using var content = new ContentFixture();
        string changing = Path.Combine(content.Content, "TextAB", "EN.txt");
        // The rewrite runs inside the packer's own call to ArchiveStarted, so packing is already
        // under way and the packer waits until the new text is on disk.
        var progress = new ChangeOnStart("TextAB.zip", () => File.WriteAllText(changing, "rewritten while packing\n"));

        var result = content.Pack("1", progress: progress);

        var archive = result.Archives.Single(a => a.Entry.AssetName == "TextAB.zip");
        string unpacked = content.NewFolder("device");
        var callback = new UnzipResult();
        Zip.DecompressFile(File.ReadAllBytes(archive.ArchivePath!), unpacked, callback, ContentFixture.Password);
        Assert.True(callback.Result);
        // Shows that the archive holds the new text. The digests in the record must then match the
        // unpacked files, because a digest taken from the earlier bytes would make devices reject
        // the file.
        Assert.Equal("rewritten while packing\n", File.ReadAllText(Path.Combine(unpacked, "EN.txt")));
        Assert.All(result.Record.AllTextABFileMD5Codes, f => Assert.Equal(ContentScanner.Md5Of(Path.Combine(unpacked, f.fileName)), f.md5Code));
    }

    [Fact]
    public void An_archive_over_the_device_memory_budget_packs_with_a_warning_naming_it()
    {
        using var content = new ContentFixture();

        var result = content.Pack("1", memoryBudget: 50_000);

        // Single also proves that the other archives stay under 50,000 bytes of need and draw no
        // warning.
        var warning = Assert.Single(result.Warnings);
        Assert.Contains("AssetBundle.zip", warning, StringComparison.Ordinal);
        Assert.Contains("50,000", warning, StringComparison.Ordinal);
        Assert.Empty(content.Pack("2", memoryBudget: PackRequest.DefaultDeviceMemoryBudget).Warnings);
    }

    [Fact]
    public void The_same_content_packs_into_byte_identical_archives_whatever_the_file_times()
    {
        using var content = new ContentFixture();
        var first = content.Pack("1");
        // Zip entries have a field for the modification time. Moving the times of all files to
        // another date shows that they do not leak into the archives.
        foreach (string file in Directory.GetFiles(content.Content, "*", SearchOption.AllDirectories))
        {
            File.SetLastWriteTimeUtc(file, new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        }
        var second = content.Pack("2");

        Assert.Equal(3, first.Archives.Count);
        // This Zip is the LINQ method that pairs two sequences by position, not the framework's
        // archive class, so the archives must also come in the same order both times.
        foreach (var (a, b) in first.Archives.Zip(second.Archives))
        {
            Assert.Equal(File.ReadAllBytes(a.ArchivePath!), File.ReadAllBytes(b.ArchivePath!));
        }
        Assert.Equal(
            File.ReadAllText(Path.Combine(content.NewFolder("1"), ArchiveDigestFile.FileName)),
            File.ReadAllText(Path.Combine(content.NewFolder("2"), ArchiveDigestFile.FileName)));
    }

    [Fact]
    public void Encryption_headers_differ_between_contents_and_never_hold_the_password()
    {
        // Reads the 12-byte encryption header of the first entry. A zip local header has its flags
        // at offset 6, with bit 0 for encryption, and the name length at offset 26. It is 30 bytes
        // long, followed by the name. For "EN.txt" the encryption header therefore spans bytes 36
        // to 47. This holds for an entry without an extra field.
        static byte[] HeaderOf(string archive)
        {
            byte[] bytes = File.ReadAllBytes(archive);
            int nameLength = BitConverter.ToUInt16(bytes, 26);
            Assert.Equal(1, bytes[6] & 1); // encrypted
            return bytes.AsSpan(30 + nameLength, 12).ToArray();
        }

        using var content = new ContentFixture();
        var first = content.Pack("1", archives: ["TextAB.zip"]);
        content.Write("TextAB/EN.txt", "Hellp\n"u8.ToArray());
        var second = content.Pack("2", archives: ["TextAB.zip"]);

        // The first entry of both is "EN.txt" under one password; only the content differs.
        Assert.NotEqual(HeaderOf(first.Archives[0].ArchivePath!), HeaderOf(second.Archives[0].ArchivePath!));
        byte[] archive = File.ReadAllBytes(first.Archives[0].ArchivePath!);
        // Searches the whole archive and not just the header; -1 means the password's bytes were
        // not found.
        Assert.Equal(-1, archive.AsSpan().IndexOf(System.Text.Encoding.ASCII.GetBytes(ContentFixture.Password)));
    }

    [Fact]
    public void A_file_larger_than_one_read_chunk_packs_in_pieces_and_unpacks_intact_everywhere()
    {
        using var content = new ContentFixture();
        // The 17 extra bytes make the length odd, so the last chunk is a partial one for any even
        // chunk size.
        byte[] large = ContentFixture.RandomBytes(6 * 1024 * 1024 + 17, 9);
        // Covers bytes 1,000,000 to 2,999,999, leaving random data on both sides, so the
        // compressor meets both kinds of data in one entry.
        Array.Fill(large, (byte)'z', 1_000_000, 2_000_000); // a compressible stretch across chunk boundaries
        content.Write("AssetBundle/large.bin", large);

        var result = content.Pack("1", archives: ["AssetBundle.zip"]);

        string device = content.NewFolder("device");
        var callback = new UnzipResult();
        Zip.DecompressFile(result.Archives[0].ArchivePath!, device, callback, ContentFixture.Password);
        Assert.True(callback.Result);
        Assert.Equal(large, File.ReadAllBytes(Path.Combine(device, "large.bin")));
        // A second, independent reader checks the same archive, so an error shared by the packer
        // and the framework's own unzipper would still be found.
        var (code, output) = ContentFixture.Run("unzip", "-t", "-P", ContentFixture.Password, result.Archives[0].ArchivePath!);
        Assert.True(code == 0, output);
        Assert.Equal(ContentScanner.Md5Of(Path.Combine(device, "large.bin")), result.Record.AllAssetBundleFileMD5Codes.Single(f => f.fileName == "large.bin").md5Code);
    }

    /// <summary>
    /// Runs an action when the named archive is started and ignores the other progress calls. The
    /// action runs on the packer's thread, so packing resumes only after it returns.
    /// </summary>
    private sealed class ChangeOnStart(string archive, Action change) : IPackProgress
    {
        public void ArchiveStarted(string assetName, int fileCount)
        {
            if (assetName == archive)
            {
                change();
            }
        }

        public void EntryWritten(string assetName, string entryName)
        {
        }

        public void ArchiveDone(PackedArchive archive)
        {
        }
    }
}
