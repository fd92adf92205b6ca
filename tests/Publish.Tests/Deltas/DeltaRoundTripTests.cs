/*
 * Packs releases from a scratch content folder and checks that the deltas made between them turn
 * an installed release into the newer one. The tests pack a first release, edit the content
 * through Change, and pack again with an earlier release as a delta source. Install unpacks a full
 * archive to play the device, Apply feeds both records and a delta to the applier, and
 * AssertSameFolder compares the outcome with the live content folder. That folder matches only the
 * latest pack, so the content must not be edited between the last Pack and the comparison.
 */
using System.Security.Cryptography;
using Framework.Inner;
using GameShell.PatchServer.Releases;
using GameShell.Publish.Deltas;
using GameShell.Publish.Packing;
using GameShell.Publish.Publishing;
using GameShell.Publish.Records;

namespace GameShell.Publish.Tests.Deltas;

/// <summary>Deltas made by the packer, applied by the framework's applier on real folders, against the full archive of the same release.</summary>
public sealed class DeltaRoundTripTests : IDisposable
{
    private const string Archive = "AssetBundle.zip";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each row of Changes starts
    /// from its own content folder and Dispose cleans up after that row alone.
    /// </summary>
    private readonly ContentFixture _fixture = new();

    public DeltaRoundTripTests()
    {
        // A large file to patch: 400 KB of text-like but incompressible-enough bytes.
        _fixture.Write("AssetBundle/big/world.bin", ContentFixture.RandomBytes(400_000, 10));
        // No change touches a.txt, so there is at least one file the applier can link in each row.
        // b.txt is the one that "a file removed" deletes.
        _fixture.Write("AssetBundle/keep/a.txt", "unchanged a"u8.ToArray());
        _fixture.Write("AssetBundle/keep/b.txt", "unchanged b"u8.ToArray());
    }

    public static TheoryData<string, int, int, int> Changes => new()
    {
        // change, files whole, files patched, files removed
        { "one small file changed", 1, 0, 0 },
        { "a file added in a new folder", 1, 0, 0 },
        { "a file removed", 0, 0, 1 },
        { "a large file changed in part", 0, 1, 0 },
        { "a large file replaced whole", 1, 0, 0 },
        { "a mix of everything", 2, 1, 1 },
    };

    /// <summary>
    /// Packs release 1, installs it, applies one change, packs release 2 with release 1 as the
    /// source, and applies the resulting delta to the installed folder. The three numbers are
    /// checked against the delta's manifest first, and then used to work out how many files must
    /// have been linked.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_delta_rebuilds_the_new_folder_byte_for_byte_and_links_what_is_unchanged(string change, int whole, int patched, int removed)
    {
        var first = _fixture.Pack("1");
        string installed = Install(first, "device");
        Change(change);
        // The source is the folder release 1 was packed into, so Pack("1") has to run before this
        // line.
        var second = _fixture.Pack("2", first.Record, deltaSources: [DeltaSources.FromPath(_fixture.NewFolder("1"), null)]);

        var entry = second.Record.AllAssetDatas.Single(a => a.AssetName == Archive);
        var delta = Assert.Single(entry.AssetDeltas!);
        Assert.Equal("1", delta.FromVer);
        // The same delta is seen from two sides: the record's entry, which devices read, and the
        // packer's result, which gives the file on disk and its manifest. The checks below tie the
        // two together.
        var made = Assert.Single(second.Archives.Single(a => a.Entry.AssetName == Archive).Deltas);
        Assert.Equal((whole, patched, removed), (made.Manifest.Files.Count, made.Manifest.Patched.Count, made.Manifest.Removed.Count));
        Assert.Equal(delta.DeltaMD5, ContentScanner.Md5Of(made.Path));
        // A delta is only worth offering when it is a smaller download than the full archive.
        Assert.True(delta.DeltaSize < entry.AssetSize);
        // Same password and cipher as the full archive: standard tools open it too.
        Assert.Equal(0, ContentFixture.Run("unzip", "-tq", "-P", ContentFixture.Password, made.Path).Code);

        var result = Apply(first.Record, second.Record, installed, made.Path);

        Assert.True(result.Succeeded, result.Failure?.ToString());
        AssertSameFolder(Path.Combine(_fixture.Content, "AssetBundle"), result.Folder!);
        // Removed files are already missing from the second record, so only whole and patched
        // files are subtracted. For "a mix of everything" that is the number of files in the
        // record minus 2 minus 1.
        int unchanged = second.Record.AllAssetBundleFileMD5Codes.Count - whole - patched;
        Assert.Equal(unchanged, result.Linked);
        // Linking works only within one file system. The installed and staging folders both come
        // from the fixture, so no file should fall back to being copied.
        Assert.Equal(0, result.Copied);
        // Picks the files that the manifest lists neither as whole nor as patched, which are the
        // ones the delta does not carry.
        foreach (var file in second.Record.AllAssetBundleFileMD5Codes.Where(f => made.Manifest.Files.All(n => n.Path != f.fileName) && made.Manifest.Patched.All(p => p.Path != f.fileName)))
        {
            // Equal inodes mean both paths are the same file on disk. Equal content would not show
            // that, because a copy would pass too.
            Assert.Equal(Inode(Path.Combine(installed, file.fileName)), Inode(Path.Combine(result.Folder!, file.fileName)));
        }
        // The folder the delta was unpacked into must be gone once the new folder is complete.
        Assert.False(Directory.Exists(Path.Combine(_fixture.NewFolder("staging"), DeltaApplier.UnpackedFolderName)));
    }

    [Fact]
    public void A_device_two_releases_behind_gets_its_own_delta_from_the_server_folder_and_publishing_serves_every_delta()
    {
        // The order matters here: FromServer looks for earlier releases in the server folder, so
        // each release is published before the next one is packed.
        string server = _fixture.NewFolder("server");
        var publisher = new ServerPublisher(new ReleaseStore(server));
        var first = _fixture.Pack("1");
        publisher.Publish(_fixture.NewFolder("1"), "korrin_wraith");
        string installed = Install(first, "device");
        Change("one small file changed");
        var second = _fixture.Pack("2", first.Record, deltaSources: DeltaSources.FromServer(server, "korrin_wraith", 3));
        publisher.Publish(_fixture.NewFolder("2"), "korrin_wraith");
        Change("a large file changed in part");
        var third = _fixture.Pack("3", second.Record, deltaSources: DeltaSources.FromServer(server, "korrin_wraith", 3));
        publisher.Publish(_fixture.NewFolder("3"), "korrin_wraith");

        var entry = third.Record.AllAssetDatas.Single(a => a.AssetName == Archive);
        // Newest source version first. xUnit compares sequences in order, so a reversed list
        // fails.
        Assert.Equal(["2", "1"], entry.AssetDeltas!.Select(d => d.FromVer));
        var fromFirst = entry.AssetDeltas!.Single(d => d.FromVer == "1");
        Assert.EndsWith("/App/AssetBundle/3/AssetBundle.from-1.zip", fromFirst.DownloadUrl, StringComparison.Ordinal);
        // The folder below "content" mirrors the path of the download URL, which is how the
        // published file is found from the entry.
        string served = Path.Combine(server, "content", "App", "AssetBundle", "3", "AssetBundle.from-1.zip");
        Assert.Equal(fromFirst.DeltaMD5, ContentScanner.Md5Of(served));
        Assert.Equal(fromFirst.DeltaSize, new FileInfo(served).Length);

        // The published record keeps the member, and the packer reads it back the same.
        var published = VersionRecordJson.ReadFile(new ReleaseStore(server).RecordPath("3"));
        // Comparing the written text covers each member the writer puts out, without needing
        // equality on the record types.
        Assert.Equal(VersionRecordJson.Write(third.Record, indented: false), VersionRecordJson.Write(published, indented: false));

        // Goes from release 1 straight to release 3, so this one delta has to carry both the small
        // file changed in release 2 and the large file edited in release 3.
        var result = Apply(first.Record, third.Record, installed, served);
        Assert.True(result.Succeeded, result.Failure?.ToString());
        AssertSameFolder(Path.Combine(_fixture.Content, "AssetBundle"), result.Folder!);

        // The release-2 delta does not fit a release-1 device.
        var wrong = Apply(first.Record, third.Record, installed, Path.Combine(server, "content", "App", "AssetBundle", "3", "AssetBundle.from-2.zip"), "staging2");
        Assert.Equal(DeltaFailureKind.WrongDelta, wrong.Failure?.Kind);
    }

    [Fact]
    public void An_unchanged_archive_keeps_its_entry_with_its_deltas_and_gets_no_new_one()
    {
        // The bundle changes in release 2 and the text in release 3, so release 3 has one archive
        // to carry over with its delta and one to pack anew.
        var first = _fixture.Pack("1");
        Change("one small file changed");
        var second = _fixture.Pack("2", first.Record, deltaSources: [DeltaSources.FromPath(_fixture.NewFolder("1"), null)]);
        _fixture.Write("TextAB/EN.txt", "Hello again\n"u8.ToArray());
        var third = _fixture.Pack("3", second.Record, previousArchives: ArchiveDigestFile.Read(_fixture.NewFolder("2")),
            deltaSources: [DeltaSources.FromPath(_fixture.NewFolder("2"), null), DeltaSources.FromPath(_fixture.NewFolder("1"), null)]);

        var bundle = third.Record.AllAssetDatas.Single(a => a.AssetName == Archive);
        // AssetVer follows the archive and not the release: the bundle is still at 2 in release 3,
        // while the text archive, untouched until now, only moves from 1 to 2.
        Assert.Equal("2", bundle.AssetVer);
        Assert.Equal(["1"], bundle.AssetDeltas!.Select(d => d.FromVer));
        // The digest file of release 3 lists the delta too, although it was made while packing
        // release 2.
        Assert.Contains("AssetBundle.from-1.zip", ArchiveDigestFile.Read(_fixture.NewFolder("3")).Keys);
        // Two tiny texts: a delta would be larger than the archive, so devices get none and the studio is told.
        var text = third.Record.AllAssetDatas.Single(a => a.AssetName == "TextAB.zip");
        Assert.Equal("2", text.AssetVer);
        Assert.Empty(text.AssetDeltas);
        Assert.Contains(third.Warnings, w => w.Contains("TextAB.zip from version 1", StringComparison.Ordinal) && w.Contains("not be smaller", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(_fixture.NewFolder("3"), "TextAB.from-1.zip")));
        Assert.Empty(third.Record.AllAssetDatas.Single(a => a.AssetName == "HotUpdateDlls.zip").AssetDeltas);
    }

    [Fact]
    public void A_delta_source_whose_files_differ_from_its_record_is_refused_before_the_record_is_written()
    {
        var first = _fixture.Pack("1");
        // Builds a source that is an unpacked folder beside its record. The folder stays empty
        // while the record lists files, and that is the mismatch to be refused.
        string unpacked = Path.Combine(_fixture.NewFolder("old"), "AssetBundle");
        Directory.CreateDirectory(unpacked);
        File.Copy(first.RecordPath, Path.Combine(_fixture.NewFolder("old"), ReleasePacker.RecordFileName));
        Change("one small file changed");

        // Both the reading of the source and the packing run inside the lambda, so the refusal may
        // come from either.
        var refused = Assert.Throws<ContentRefusedException>(() =>
            _fixture.Pack("2", first.Record, deltaSources: [DeltaSources.FromPath(_fixture.NewFolder("old"), null)]));
        Assert.Contains("differs from its record", refused.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_fixture.NewFolder("2"), ReleasePacker.RecordFileName)));
    }

    /// <summary>
    /// Edits the content folder as the named row of Changes describes. The strings must match those
    /// rows exactly, and the sizes of the edits decide whether a file ends up whole or patched, so
    /// changing them can shift the expected counts.
    /// </summary>
    private void Change(string change)
    {
        switch (change)
        {
            case "one small file changed":
                _fixture.Write("AssetBundle/levels/level1.bramble3d", ContentFixture.RandomBytes(5_000, 20));
                break;
            case "a file added in a new folder":
                _fixture.Write("AssetBundle/added/new.bin", ContentFixture.RandomBytes(3_000, 21));
                break;
            case "a file removed":
                File.Delete(Path.Combine(_fixture.Content, "AssetBundle/keep/b.txt"));
                break;
            case "a large file changed in part":
                EditInPlace("AssetBundle/big/world.bin", 22);
                break;
            case "a large file replaced whole":
                // Both length and bytes are new, so there is nothing in the old file worth
                // patching against and the file has to travel whole.
                _fixture.Write("AssetBundle/big/world.bin", ContentFixture.RandomBytes(410_000, 23));
                break;
            case "a mix of everything":
                // The four edits touch different paths, so they do not disturb each other and
                // their counts add up: 1 + 1 whole, 1 patched, 1 removed.
                Change("one small file changed");
                Change("a file added in a new folder");
                Change("a file removed");
                Change("a large file changed in part");
                break;
        }
    }

    /// <summary>
    /// Overwrites parts of a file without changing its length. The offsets and bytes depend only on
    /// the seed and the length, so a second call with the same seed on the same file changes
    /// nothing more.
    /// </summary>
    private void EditInPlace(string relative, int seed)
    {
        string path = Path.Combine(_fixture.Content, relative);
        byte[] bytes = File.ReadAllBytes(path);
        var random = new Random(seed);
        for (int i = 0; i < 4; i++)
        {
            // The upper bound keeps the run inside the file: with 400,000 bytes the offset is at
            // most 398,999 and the run ends by 399,999. Four runs touch at most 4,000 bytes, about
            // 1% of the file, which keeps a patch far smaller than the file. The file needs at
            // least 1,000 bytes.
            random.NextBytes(bytes.AsSpan(random.Next(bytes.Length - 1000), 1000));
        }
        File.WriteAllBytes(path, bytes);
    }

    // Unpacks the release's full archive as a device does.
    private string Install(PackResult release, string name)
    {
        string folder = Path.Combine(_fixture.NewFolder(name), "AssetBundle");
        var result = new UnzipResult();
        Zip.DecompressFile(release.Archives.Single(a => a.Entry.AssetName == Archive).ArchivePath, folder, result, ContentFixture.Password);
        // Decompression reports its outcome through the callback object, so success has to be read
        // from there.
        Assert.True(result.Result);
        return folder;
    }

    /// <summary>
    /// Builds the request from the two records: the installed one says what the applier should find
    /// on the device, the target one what it must produce. ToVer is the archive's own version in
    /// the target record, which can lag behind the release number.
    /// </summary>
    private DeltaApplyResult Apply(HotUpdateConfig installedRecord, HotUpdateConfig targetRecord, string installed, string delta, string staging = "staging") =>
        DeltaApplier.Apply(new DeltaApplyRequest
        {
            InstalledFolder = installed,
            InstalledFiles = ContentDigest.Expected(installedRecord.AllAssetBundleFileMD5Codes),
            DeltaPath = delta,
            Password = ContentFixture.Password,
            TargetFiles = ContentDigest.Expected(targetRecord.AllAssetBundleFileMD5Codes),
            StagingFolder = _fixture.NewFolder(staging),
            ArchiveName = Archive,
            ToVer = targetRecord.AllAssetDatas.Single(a => a.AssetName == Archive).AssetVer,
        });

    /// <summary>
    /// Compares two folders by relative path and SHA-256 of each file. Files ending in .meta are
    /// left out on both sides, and empty folders go unnoticed because only files are listed.
    /// Sorting is needed because the pairs are compared in sequence and the order of enumeration is
    /// not fixed.
    /// </summary>
    private static void AssertSameFolder(string expected, string actual)
    {
        static Dictionary<string, string> Files(string root) => Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".meta", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(root, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));
        Assert.Equal(Files(expected).OrderBy(p => p.Key, StringComparer.Ordinal), Files(actual).OrderBy(p => p.Key, StringComparer.Ordinal));
    }

    /// <summary>
    /// Joins device and inode number, since an inode number is unique only within one file system.
    /// The -c option is that of GNU stat.
    /// </summary>
    private static string Inode(string path) => ContentFixture.Run("stat", "-c", "%d:%i", path).Output.Trim();

    public void Dispose() => _fixture.Dispose();
}
