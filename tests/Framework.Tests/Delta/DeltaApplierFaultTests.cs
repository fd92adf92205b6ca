/*
 * Applies one small delta in its sound form and in many spoilt forms, and checks the result or the
 * reported cause. The constructor writes an installed folder and plans a target that needs each
 * treatment: keep, replace, patch, add and remove. Spoil changes one thing for a named fault, in
 * the installed folder, the builder's settings or the request, and DeltaBuilder then writes a real
 * encrypted archive from those settings. The tests take snapshots around the call to show that the
 * folders stayed as they were.
 */
using System.Security.Cryptography;
using Framework.Inner;
using GameShell.Framework.Tests.Support;

namespace GameShell.Framework.Tests.Delta;

/// <summary>Bad deltas and bad installed folders: each refused with its cause, the installed folder untouched, nothing left or written outside the staging folder.</summary>
public sealed class DeltaApplierFaultTests : IDisposable
{
    private const string Password = "kq204817";

    private readonly TempFolder _root = new();
    /// <summary>
    /// Random data from a fixed seed, so a failing run can be repeated with the same bytes.
    /// </summary>
    private readonly byte[] _bigOld = RandomBytes(200_000, 1);
    private readonly byte[] _bigNew;
    private readonly Dictionary<string, byte[]> _target;
    /// <summary>
    /// The record of the installed version. It is filled once and not updated when a fault edits or
    /// deletes a file, so that record and disk can disagree.
    /// </summary>
    private readonly List<ExpectedFile> _installedFiles = [];

    public DeltaApplierFaultTests()
    {
        _bigNew = (byte[])_bigOld.Clone();
        // Only bytes 90,000 to 90,499 change and the length stays at 200,000, which suits a patch
        // better than a whole file.
        RandomBytes(500, 2).CopyTo(_bigNew, 90_000);
        var installed = new Dictionary<string, byte[]>
        {
            ["a.txt"] = "alpha"u8.ToArray(),
            ["b.txt"] = "bravo"u8.ToArray(),
            ["big.bin"] = _bigOld,
            ["gone.txt"] = "old"u8.ToArray(),
        };
        foreach (var (path, bytes) in installed)
        {
            _root.Write("installed/" + path, bytes);
            _installedFiles.Add(new ExpectedFile(path, Md5(bytes)));
        }
        // Compared with the installed files, a.txt is kept, b.txt is replaced, big.bin is patched,
        // c/new.txt is added and gone.txt is dropped by being left out.
        _target = new Dictionary<string, byte[]>
        {
            ["a.txt"] = installed["a.txt"],
            ["b.txt"] = "bravo, changed"u8.ToArray(),
            ["big.bin"] = _bigNew,
            ["c/new.txt"] = "charlie"u8.ToArray(),
        };
        // Must come last, because the builder's initialisers read the target files.
        Builder = new DeltaBuilder(this);
    }

    private DeltaBuilder Builder { get; }

    /// <summary>
    /// The names must match the cases in Spoil letter for letter; an unknown name makes it throw.
    /// </summary>
    public static TheoryData<string, DeltaFailureKind> Faults => new()
    {
        { "a manifest path outside the folder", DeltaFailureKind.PathOutside },
        { "an entry climbing out of the delta's folder", DeltaFailureKind.PathOutside },
        { "a removal of a file the installed folder lacks", DeltaFailureKind.RemovedFileMissing },
        { "a removal of a file the installed record does not list", DeltaFailureKind.RemovedFileMissing },
        { "a patch whose output is one byte short of its size", DeltaFailureKind.WrongOutputSize },
        { "a patch whose output is one byte past its size", DeltaFailureKind.WrongOutputSize },
        { "a patch whose result fails its digest", DeltaFailureKind.PatchResultDiffers },
        { "a whole file that fails the target digest", DeltaFailureKind.ResultDiffers },
        { "a tampered delta", DeltaFailureKind.DamagedDelta },
        { "a delta opened with another password", DeltaFailureKind.DamagedDelta },
        { "a delta that is not an archive", DeltaFailureKind.DamagedDelta },
        { "an entry the manifest does not name", DeltaFailureKind.DamagedDelta },
        { "an entry the manifest names but the archive lacks", DeltaFailureKind.DamagedDelta },
        { "a manifest naming one path twice", DeltaFailureKind.DamagedDelta },
        { "a manifest of another format version", DeltaFailureKind.DamagedDelta },
        { "no manifest", DeltaFailureKind.DamagedDelta },
        { "a kept installed file that differs", DeltaFailureKind.OldFileDiffers },
        { "a kept installed file that is missing", DeltaFailureKind.OldFileDiffers },
        { "a patched installed file that differs", DeltaFailureKind.OldFileDiffers },
        { "a delta for another version", DeltaFailureKind.WrongDelta },
        { "a delta for another archive", DeltaFailureKind.WrongDelta },
        { "a delta made from another file list", DeltaFailureKind.WrongDelta },
        { "a target record listing a file twice", DeltaFailureKind.WrongDelta },
        { "a target record path outside the folder", DeltaFailureKind.PathOutside },
        { "a staging folder that is not empty", DeltaFailureKind.WriteFailed },
        { "a staging folder inside the installed folder", DeltaFailureKind.WriteFailed },
    };

    [Fact]
    public void The_unspoilt_delta_applies_and_every_kind_of_file_is_right()
    {
        var result = DeltaApplier.Apply(Request(Builder.Bytes()));

        Assert.True(result.Succeeded, result.Failure?.ToString());
        // Linked a.txt, copied nothing, unpacked b.txt and c/new.txt, patched big.bin, removed
        // gone.txt.
        Assert.Equal((1, 0, 2, 1, 1), (result.Linked, result.Copied, result.Unpacked, result.Patched, result.Removed));
        foreach (var (path, bytes) in _target)
        {
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(result.Folder!, path)));
        }
        // The loop above proves that the four target files are right; the equal count proves that
        // gone.txt and any working files are absent.
        Assert.Equal(_target.Count, Directory.EnumerateFiles(result.Folder!, "*", SearchOption.AllDirectories).Count());
        Assert.Equal(["new"], Directory.EnumerateFileSystemEntries(_root["staging"]).Select(Path.GetFileName));
    }

    /// <summary>
    /// Depends on /dev/shm being there and on a different file system from the temporary folder.
    /// The one kept file then moves from the linked count to the copied count.
    /// </summary>
    [Fact]
    public void Unchanged_files_are_copied_where_the_staging_folder_cannot_link_to_the_installed_one()
    {
        // Another file system: hard links cannot cross it.
        string staging = Path.Combine("/dev/shm", "gs-delta-" + Guid.NewGuid().ToString("N"));
        try
        {
            var result = DeltaApplier.Apply(Request(Builder.Bytes(), staging: staging));

            Assert.True(result.Succeeded, result.Failure?.ToString());
            Assert.Equal((0, 1), (result.Linked, result.Copied));
            Assert.Equal(_target["a.txt"], File.ReadAllBytes(Path.Combine(result.Folder!, "a.txt")));
        }
        finally
        {
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_delta_or_folder_is_refused_with_its_cause_and_touches_nothing_else(string fault, DeltaFailureKind kind)
    {
        // Must run before the snapshots, since some faults edit the installed or staging folder
        // themselves and those edits are not the applier's doing.
        var request = Spoil(fault);
        var installedBefore = Snapshot(_root["installed"]);
        // A missing staging folder counts as an empty one, so the applier may create it as long as
        // no file remains in it.
        var stagingBefore = Directory.Exists(_root["staging"]) ? Snapshot(_root["staging"]) : [];

        var result = DeltaApplier.Apply(request);

        Assert.False(result.Succeeded);
        Assert.Equal(kind, result.Failure!.Kind);
        Assert.Null(result.Folder);
        Assert.Equal(installedBefore, Snapshot(_root["installed"]));
        Assert.Equal(stagingBefore, Directory.Exists(_root["staging"]) ? Snapshot(_root["staging"]) : []);
        // Looks for anything that landed directly in the root, beside the two known folders.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_root.Path).Select(Path.GetFileName).Except(["installed", "staging"]));
        // Three levels up from staging/new lies the folder that holds the test root, which is why
        // the temp folder is searched for the climbing entry as well.
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "evil.txt")));
    }

    /// <summary>
    /// Turns a fault name into a request that is sound in all other respects. Most cases only set
    /// the builder or the disk, and the archive is built after the switch so that it picks those
    /// settings up. A case that needs to alter the finished bytes builds them itself.
    /// </summary>
    private DeltaApplyRequest Spoil(string fault)
    {
        var installedFiles = _installedFiles;
        var targetFiles = (IReadOnlyList<ExpectedFile>?)null;
        string staging = _root["staging"];
        byte[]? bytes = null;
        string password = Password;
        string fromVer = "1";
        string archive = "AssetBundle.zip";
        switch (fault)
        {
            case "a manifest path outside the folder":
                Builder.Whole.Add(("../evil.txt", "evil"u8.ToArray()));
                break;
            case "an entry climbing out of the delta's folder":
                // Only the archive holds this entry; the manifest does not know it. The expected
                // cause is still the path, not the unnamed entry.
                Builder.Extra.Add(("../../../evil.txt", "evil"u8.ToArray()));
                break;
            case "a removal of a file the installed folder lacks":
                File.Delete(_root["installed/gone.txt"]);
                break;
            case "a removal of a file the installed record does not list":
                // Here the record lacks the file too, whereas the case before leaves it in the
                // record and deletes it from disk.
                Builder.Removed.Add("ghost.txt");
                break;
            case "a patch whose output is one byte short of its size":
                // The manifest then promises 200,001 bytes while the patch yields 200,000. With -1
                // it promises 199,999, and the output runs one byte over.
                Builder.PatchSizeChange = 1;
                break;
            case "a patch whose output is one byte past its size":
                Builder.PatchSizeChange = -1;
                break;
            case "a patch whose result fails its digest":
                // The override reaches the manifest, the target record and the list digest alike,
                // so these still agree and only the rebuilt bytes fail the check.
                Builder.TargetMd5Override["big.bin"] = new string('0', 32);
                break;
            case "a whole file that fails the target digest":
                Builder.TargetMd5Override["b.txt"] = new string('0', 32);
                break;
            case "a tampered delta":
                bytes = Builder.Bytes();
                // XOR with a mask other than zero is certain to change the byte.
                bytes[bytes.Length / 2] ^= 0x5A;
                break;
            case "a delta opened with another password":
                password = "zz999999";
                break;
            case "a delta that is not an archive":
                bytes = "not a zip at all"u8.ToArray();
                break;
            case "an entry the manifest does not name":
                Builder.Extra.Add(("files/stray.txt", "stray"u8.ToArray()));
                break;
            case "an entry the manifest names but the archive lacks":
                // Must equal the full entry name, folder prefix included; otherwise nothing is
                // left out and the delta stays sound.
                Builder.LeaveOut = "files/b.txt";
                break;
            case "a manifest naming one path twice":
                // Doubles only the manifest line, because Bytes writes each entry name from this
                // list once.
                Builder.Whole.Add(("b.txt", _target["b.txt"]));
                break;
            case "a manifest of another format version":
                // Relies on the manifest being written without a space after the colon; without a
                // match the text would stay unchanged.
                Builder.ManifestText = text => text.Replace("\"version\":1", "\"version\":2", StringComparison.Ordinal);
                break;
            case "no manifest":
                Builder.LeaveOut = DeltaEntryNames.Manifest;
                break;
            case "a kept installed file that differs":
                File.WriteAllText(_root["installed/a.txt"], "alpha, edited on the device");
                break;
            case "a kept installed file that is missing":
                File.Delete(_root["installed/a.txt"]);
                break;
            case "a patched installed file that differs":
                byte[] edited = (byte[])_bigOld.Clone();
                // The length stays the same and the byte lies far from the patched range, so only
                // a digest of the whole old file can reveal it.
                edited[10] ^= 1;
                File.WriteAllBytes(_root["installed/big.bin"], edited);
                break;
            case "a delta for another version":
                fromVer = "7";
                break;
            case "a delta for another archive":
                archive = "TextAB.zip";
                break;
            case "a delta made from another file list":
                // Makes a new list instead of adding to the field, because the builder takes the
                // delta's source digest from that field and the two must differ.
                installedFiles = [.. _installedFiles, new ExpectedFile("other.txt", new string('1', 32))];
                break;
            case "a target record listing a file twice":
                targetFiles = [.. Builder.TargetFiles(), new ExpectedFile("a.txt", Md5(_target["a.txt"]))];
                break;
            case "a target record path outside the folder":
                // This list no longer matches the delta's target digest either, yet the path is
                // the expected cause, so paths have to be judged before the digests are compared.
                targetFiles = [.. Builder.TargetFiles(), new ExpectedFile("../a.txt", Md5(_target["a.txt"]))];
                break;
            case "a staging folder that is not empty":
                _root.Write("staging/left.txt", "from before");
                break;
            case "a staging folder inside the installed folder":
                staging = _root["installed/staging"];
                break;
            default:
                // Stops a misspelt fault from running as a sound delta.
                throw new ArgumentException(fault);
        }
        return Request(bytes ?? Builder.Bytes(), installedFiles, targetFiles ?? Builder.TargetFiles(), staging, password, fromVer, archive);
    }

    /// <summary>
    /// Each default fits the delta the builder writes, so a caller names only what should differ.
    /// </summary>
    private DeltaApplyRequest Request(
        byte[] delta, IReadOnlyList<ExpectedFile>? installedFiles = null, IReadOnlyList<ExpectedFile>? targetFiles = null, string? staging = null,
        string password = Password, string fromVer = "1", string archive = "AssetBundle.zip") => new()
        {
            InstalledFolder = _root["installed"],
            InstalledFiles = installedFiles ?? _installedFiles,
            DeltaBytes = delta,
            Password = password,
            TargetFiles = targetFiles ?? Builder.TargetFiles(),
            StagingFolder = staging ?? _root["staging"],
            ArchiveName = archive,
            FromVer = fromVer,
            ToVer = "2",
        };

    /// <summary>
    /// Maps relative paths to digests, sorted so that two snapshots compare equal whatever order
    /// the file system lists. Empty folders do not appear, and a missing folder throws, hence the
    /// checks at the callers.
    /// </summary>
    private static SortedDictionary<string, string> Snapshot(string folder) => new(
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(folder, f), f => Md5(File.ReadAllBytes(f))),
        StringComparer.Ordinal);

#pragma warning disable CA5351 // MD5 is the digest the version record lists.
    /// <summary>
    /// Lower case matters: the manifest reader refuses digests with capital letters.
    /// </summary>
    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
#pragma warning restore CA5351

    private static byte[] RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public void Dispose() => _root.Dispose();

    /// <summary>Writes the delta between the fixture's installed and target folders, spoilt as a case asks.</summary>
    private sealed class DeltaBuilder(DeltaApplierFaultTests owner)
    {
        public List<(string Path, byte[] Bytes)> Whole { get; } = [("b.txt", owner._target["b.txt"]), ("c/new.txt", owner._target["c/new.txt"])];

        public List<(string Name, byte[] Bytes)> Extra { get; } = [];

        public List<string> Removed { get; } = ["gone.txt"];

        /// <summary>
        /// Replaces the true digest of a target file wherever TargetFiles is used.
        /// </summary>
        public Dictionary<string, string> TargetMd5Override { get; } = [];

        /// <summary>
        /// Added to the true output size in the manifest only; the patch itself stays correct.
        /// </summary>
        public long PatchSizeChange { get; set; }

        public string? LeaveOut { get; set; }

        public Func<string, string> ManifestText { get; set; } = text => text;

        public List<ExpectedFile> TargetFiles() =>
            owner._target.Select(t => new ExpectedFile(t.Key, TargetMd5Override.GetValueOrDefault(t.Key) ?? Md5(t.Value))).ToList();

        /// <summary>
        /// Reads the settings at the moment of the call, so they must be set beforehand. The
        /// digests cover the same lists that Request passes by default, which is what makes an
        /// unspoilt delta acceptable.
        /// </summary>
        public byte[] Bytes()
        {
            var target = TargetFiles().ToDictionary(f => f.Path, f => f.Md5);
            byte[] patch = ZstdPatch.Create(owner._bigOld, owner._bigNew);
            var manifest = new DeltaManifest
            {
                Archive = "AssetBundle.zip",
                FromVer = "1",
                ToVer = "2",
                FromDigest = FileListDigest.Of(owner._installedFiles),
                ToDigest = FileListDigest.Of(TargetFiles()),
                Files = Whole.Select(w => new DeltaNewFile(w.Path, w.Bytes.Length, target.GetValueOrDefault(w.Path) ?? Md5(w.Bytes))).ToList(),
                Patched = [new DeltaPatchedFile("big.bin", owner._bigOld.Length, Md5(owner._bigOld), owner._bigNew.Length + PatchSizeChange, target["big.bin"])],
                Removed = Removed,
            };
            var entries = new List<(string Name, byte[] Bytes)>
            {
                (DeltaEntryNames.Manifest, System.Text.Encoding.UTF8.GetBytes(ManifestText(System.Text.Encoding.UTF8.GetString(DeltaManifestJson.Write(manifest))))),
            };
            // Keeps the first entry of each name, so a path listed twice in the manifest does not
            // also become a double archive entry.
            entries.AddRange(Whole.Select(w => (DeltaEntryNames.FilesFolder + w.Path, w.Bytes)).DistinctBy(e => e.Item1));
            entries.Add((DeltaEntryNames.PatchesFolder + "big.bin", patch));
            entries.AddRange(Extra);
            using var output = new MemoryStream();
            using (var writer = new ReproducibleZipWriter(output, Password))
            {
                // With LeaveOut null no name is equal to it, and everything is written.
                foreach (var (name, bytes) in entries.Where(e => e.Name != LeaveOut))
                {
                    writer.AddFile(name, new MemoryStream(bytes));
                }
                writer.Finish();
            }
            return output.ToArray();
        }
    }
}
