/*
 * Measures what a delta update saves over downloading and unpacking a full archive. Run writes a
 * base release, packs it, unpacks it once as the device's installed folder, and derives one
 * changed content tree per case. Measure packs each tree with deltas from its earlier releases,
 * then times applying the delta from the first release against a full unpack and prints a table
 * row. ComparePatch finally sets the in-process patch of the large file beside the zstd command's.
 * The content trees share files through hard links, so a change must replace a file and never
 * write into it.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using Framework.Inner;
using GameShell.Publish.Deltas;
using GameShell.Publish.Packing;
using GameShell.Publish.Records;
using GameShell.Update.Bench;
using ICSharpCode.SharpZipLib.Zip;

namespace GameShell.Delta.Bench;

/// <summary>
/// Deltas on the realistic release of the whole-update benchmark (a content-bundle folder of about 200 MB in 1,900
/// files, 60 % of the bytes incompressible, plus one 30 MB file): for each change, the bytes a device downloads
/// (full archive vs delta), the time to apply the delta vs a full unpack of the archive (both from memory, rounds
/// interleaved), the peak extra disk while applying, and the time the packer takes to make the delta; for the one
/// large file edited in part, the patch beside Debian's `zstd -19 --long=27 --patch-from` of the same pair.
/// Needs Debian's zstd (apt-get install zstd). Usage: GameShell.Delta.Bench [--size-mb N] [--files N] [--rounds N] [--work DIR]
/// </summary>
internal static class Program
{
    // A bench password, not a product secret.
    private const string Password = "delta-bench-archive-password";
    private const string Archive = "AssetBundle.zip";
    /// <summary>
    /// Relative to the AssetBundle folder, with forward slashes; ChangeFiles converts them to the
    /// platform's separator before it compares paths.
    /// </summary>
    private const string BigFile = "big/world30.bin";

    /// <summary>
    /// Handed to the packer only; this program reads the archives from disk and fetches nothing
    /// from these addresses.
    /// </summary>
    private static readonly ContentHostUrls Hosts = new("http://127.0.0.1:7001/App", "http://127.0.0.1:7002/App", "http://127.0.0.1:7001/App", "http://127.0.0.1:7002/App");

    public static int Main(string[] args)
    {
        int sizeMb = 200, files = 1900, rounds = 3;
        string? work = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--size-mb": sizeMb = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--files": files = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--work": work = args[++i]; break;
                default:
                    Console.Error.WriteLine("usage: GameShell.Delta.Bench [--size-mb N] [--files N] [--rounds N] [--work DIR]");
                    return 2;
            }
        }
        // The process id in the default name keeps two runs at the same time out of each other's
        // folder.
        work ??= Path.Combine(Path.GetTempPath(), "gs-delta-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        try
        {
            Run(Path.GetFullPath(work), sizeMb, files, rounds);
        }
        finally
        {
            // Removes the folder with everything in it, also after a failure and also when --work
            // named it, so --work must point at a folder that holds nothing else.
            Directory.Delete(work, recursive: true);
        }
        return 0;
    }

    private static void Run(string work, int sizeMb, int files, int rounds)
    {
        string empty = Directory.CreateDirectory(Path.Combine(work, "empty")).FullName;
        string baseContent = Directory.CreateDirectory(Path.Combine(work, "base")).FullName;
        // The large file counts towards both the size and the number of files. With the defaults
        // that leaves 200,000,000 - 31,457,280 = 168,542,720 bytes for 1,899 files.
        var (bytes, count) = ReleaseContent.Write(empty, baseContent, sizeMb * 1_000_000L - (30L << 20), files - 1, 20261225);
        // A fixed seed gives the same large file in each run, and random bytes leave a compressor
        // next to nothing to gain.
        var bigRandom = new Random(30);
        var big = new byte[30L << 20];
        bigRandom.NextBytes(big);
        Write(Path.Combine(baseContent, "AssetBundle", BigFile), big);
        var r1 = Pack(work, "1", baseContent, null, []);
        Console.WriteLine(F("release of {0:F0} MB in {1} files; {2} of {3:F1} MiB", (bytes + big.Length) / 1e6, count + 1, Archive, r1.Entry.AssetSize / 1048576.0));

        string device = Path.Combine(work, "device", "AssetBundle");
        // The installed folder comes from the packed archive, not from the content tree, and is
        // the starting point of every apply in all cases.
        Unpack(File.ReadAllBytes(r1.ArchivePath!), device);

        // The letter at index 1 of a name is read by Measure, both for the release id and to
        // choose the goal, so each name must keep the form "(x) ...". Derive runs while the list
        // is being built, so the trees exist before any measuring starts.
        var cases = new List<Case>
        {
            new("(a) one 1 KB file changed", Derive(work, "a", baseContent, c => ChangeFiles(c, 1, 41, smallest: true)), [r1]),
            new("(b) 1 % of the files changed", Derive(work, "b", baseContent, c => ChangeFiles(c, files / 100, 42)), [r1]),
            new("(c) 10 % of the files changed", Derive(work, "c", baseContent, c => ChangeFiles(c, files / 10, 43)), [r1]),
            new("(d) 1 % of the bytes of one 30 MB file", Derive(work, "d", baseContent, c => EditBig(c, 44)), [r1]),
        };
        // Case (e) takes two steps: the second tree changes 1 % of the base and is packed as r2,
        // then a third tree changes 1 % of the second. With r2 and r1 both as sources, the new
        // release gets a delta for a device still on r1.
        string second = Derive(work, "e2", baseContent, c => ChangeFiles(c, files / 100, 45));
        var r2 = Pack(work, "e2", second, r1, []);
        cases.Add(new("(e) two releases behind (1 % of the files in each)", Derive(work, "e", second, c => ChangeFiles(c, files / 100, 46)), [r2, r1]));

        Console.WriteLine();
        Console.WriteLine("| case | full archive | delta | delta / full | goal | apply | full unpack | apply / unpack | peak extra disk | disk goal | packer: delta |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var c in cases)
        {
            Measure(work, c, r1, device, rounds);
        }
        Console.WriteLine(F("(apply and unpack from memory, medians of {0} interleaved rounds; apply includes the MD5 check of every file of the new folder, unpack none)", rounds));
        // Index 3 must stay case (d), the only one that edits the large file; the comparison needs
        // its changed tree.
        ComparePatch(work, baseContent, cases[3].Content);
    }

    /// <summary>
    /// Packs one case and prints its table row. The device is on r1 in every case, so r1 supplies
    /// the installed files and the starting version even where the direct predecessor is r2.
    /// </summary>
    private static void Measure(string work, Case c, Packed r1, string device, int rounds)
    {
        var watch = Stopwatch.StartNew();
        // The first source is the direct predecessor and becomes the previous record, which is why
        // case (e) lists r2 before r1. The id is built from the case letter, such as "new-a".
        var packed = Pack(work, "new-" + c.Name[1], c.Content, c.Sources[0], c.Sources);
        double packSeconds = watch.Elapsed.TotalSeconds;
        // Exactly one delta must start from the version of r1; Single throws if there is none or
        // more than one.
        var delta = packed.Deltas.Single(d => d.Manifest.FromVer == r1.Entry.AssetVer);
        var record = packed.Record;

        // The packer's own share: the delta alone, from the old folder as the packer finds it unpacked.
        string again = Path.Combine(work, "again.zip");
        // The pack above also makes the full archive, so the delta is made once more on its own.
        // The scan of the new folder is an argument of the call and so falls within the measured
        // time.
        watch.Restart();
        DeltaMaker.Make(Archive, r1.Entry.AssetVer, packed.Entry.AssetVer, OldFolder(r1),
            r1.Record.AllAssetBundleFileMD5Codes, ContentScanner.Scan(Path.Combine(c.Content, "AssetBundle")), record.AllAssetBundleFileMD5Codes, Password, again);
        double makeSeconds = watch.Elapsed.TotalSeconds;
        File.Delete(again);

        // Both archives are loaded before the rounds, so reading them from disk is in neither
        // timing.
        byte[] deltaBytes = File.ReadAllBytes(delta.Path);
        byte[] fullBytes = File.ReadAllBytes(packed.ArchivePath!);
        var apply = new List<double>();
        var unpack = new List<double>();
        long peak = 0;
        // Each round applies and then unpacks, so a slow spell of the machine tends to touch both
        // sides and not just one.
        for (int r = 0; r < rounds; r++)
        {
            string staging = Path.Combine(work, "staging");
            DeltaApplyResult result;
            // The staging folder is created before the sampler, whose thread starts counting files
            // in it at once. Leaving the block stops and joins that thread before the folder is
            // deleted.
            using (var disk = new ExtraDisk(Directory.CreateDirectory(staging).FullName))
            {
                watch.Restart();
                result = DeltaApplier.Apply(new DeltaApplyRequest
                {
                    InstalledFolder = device,
                    InstalledFiles = ContentDigest.Expected(r1.Record.AllAssetBundleFileMD5Codes),
                    DeltaBytes = deltaBytes,
                    Password = Password,
                    TargetFiles = ContentDigest.Expected(record.AllAssetBundleFileMD5Codes),
                    StagingFolder = staging,
                    ArchiveName = Archive,
                    FromVer = r1.Entry.AssetVer,
                    ToVer = packed.Entry.AssetVer,
                });
                // The time is taken before anything else, so neither reading the peak nor stopping
                // the sampler is counted.
                apply.Add(watch.Elapsed.TotalSeconds);
                peak = Math.Max(peak, disk.PeakBytes);
            }
            if (!result.Succeeded)
            {
                throw new InvalidOperationException("the delta did not apply: " + result.Failure);
            }
            // The next round must start with an empty staging folder, or the files of this one
            // would count towards its disk peak.
            Directory.Delete(staging, recursive: true);

            string full = Path.Combine(work, "full");
            watch.Restart();
            Unpack(fullBytes, full);
            unpack.Add(watch.Elapsed.TotalSeconds);
            Directory.Delete(full, recursive: true);
        }

        // A changed file reaches the delta either whole or as a patch against the old one; the
        // yardsticks below need both kinds.
        var changed = delta.Manifest.Files.Select(f => f.Path).Concat(delta.Manifest.Patched.Select(p => p.Path)).ToList();
        long changedBytes = changed.Sum(p => new FileInfo(Path.Combine(c.Content, "AssetBundle", p)).Length);
        // Each changed file is compressed on its own and in full, also when the delta carries only
        // a patch for it, so patching can bring the ratio below 1.
        long changedCompressed = changed.Sum(p => Deflated(File.ReadAllBytes(Path.Combine(c.Content, "AssetBundle", p))));
        // The yardstick depends on the kind of change: the full archive for (a), the compressed
        // changed files for (b), (c) and (e), and the large file for (d), where 5 % of 31,457,280
        // bytes is 1,572,864.
        string goal = c.Name[1] switch
        {
            'a' => F("≤ 0.1 % ({0})", Ok(delta.Size <= packed.Entry.AssetSize / 1000.0)),
            'b' or 'c' or 'e' => F("≤ 1.1 × changed files compressed {0:N0} B: {1:F3}× ({2}); {3} whole, {4} patched", changedCompressed,
                delta.Size / (double)changedCompressed, Ok(delta.Size <= 1.1 * changedCompressed), delta.Manifest.Files.Count, delta.Manifest.Patched.Count),
            'd' => F("≤ 5 % of the file: {0:F2} % ({1})", 100.0 * delta.Size / (30L << 20), Ok(delta.Size <= 0.05 * (30L << 20))),
            _ => "",
        };
        double applyS = Median(apply), unpackS = Median(unpack);
        // The allowance is the full size of the changed files, the delta itself and 16 MiB on top.
        // With 20 MiB changed and a 15 MiB delta it is 51 MiB.
        long diskGoal = changedBytes + delta.Size + (16L << 20);
        Console.WriteLine(F("| {0} | {1:N0} B | {2:N0} B | {3:F4} % | {4} | {5:F2} s | {6:F2} s | {7:F2}× ({8}) | {9:F1} MiB | ≤ {10:F1} MiB ({11}) | {12:F2} s (whole pack {13:F1} s) |",
            c.Name, packed.Entry.AssetSize, delta.Size, 100.0 * delta.Size / packed.Entry.AssetSize, goal, applyS, unpackS, applyS / unpackS, Ok(applyS <= unpackS),
            peak / 1048576.0, diskGoal / 1048576.0, Ok(peak <= diskGoal), makeSeconds, packSeconds));
    }

    /// <summary>
    /// Patches the same pair of files twice and compares size and time. Our time includes reading
    /// both files; the command's includes starting the process, its reads and writing the result.
    /// </summary>
    private static void ComparePatch(string work, string baseContent, string changedContent)
    {
        string old = Path.Combine(baseContent, "AssetBundle", BigFile);
        string updated = Path.Combine(changedContent, "AssetBundle", BigFile);
        var watch = Stopwatch.StartNew();
        byte[] ours = ZstdPatch.Create(File.ReadAllBytes(old), File.ReadAllBytes(updated));
        double oursS = watch.Elapsed.TotalSeconds;
        string theirs = Path.Combine(work, "cli.zst");
        watch.Restart();
        // A window of 2^27 bytes is 128 MiB, enough for the whole 30 MiB old file to stay within
        // reach of matches. The -f flag lets the command overwrite an existing output.
        using (var zstd = Process.Start(new ProcessStartInfo("zstd", ["-q", "-f", "-19", "--long=27", "--patch-from=" + old, updated, "-o", theirs]))!)
        {
            zstd.WaitForExit();
            if (zstd.ExitCode != 0)
            {
                throw new InvalidOperationException("zstd failed");
            }
        }
        double theirsS = watch.Elapsed.TotalSeconds;
        long theirsBytes = new FileInfo(theirs).Length;
        Console.WriteLine();
        Console.WriteLine("| (d) patch of the 30 MB file | bytes | time |");
        Console.WriteLine("|---|---|---|");
        Console.WriteLine(F("| ZstdSharp patch-from (level 19, long matching, window to 2^27) | {0:N0} | {1:F2} s |", ours.Length, oursS));
        Console.WriteLine(F("| zstd -19 --long=27 --patch-from (Debian's zstd) | {0:N0} | {1:F2} s |", theirsBytes, theirsS));
        Console.WriteLine(F("| ratio | {0:F3}× (goal ≤ 1.2×: {1}) | |", ours.Length / (double)theirsBytes, Ok(ours.Length <= 1.2 * theirsBytes)));
    }

    private sealed record Case(string Name, string Content, IReadOnlyList<Packed> Sources);

    /// <summary>
    /// Content is the tree the release was packed from; OldFolder uses it as the old version when a
    /// delta is made again.
    /// </summary>
    private sealed record Packed(string RecordPath, HotUpdateConfig Record, AssetHotUpdateData Entry, string? ArchivePath, IReadOnlyList<MadeDelta> Deltas, string Content);

    /// <summary>
    /// Packs a content tree into its own release folder. The id goes into both the folder name and
    /// the game version, so each call needs a different one. A null previous and no sources make a
    /// first release.
    /// </summary>
    private static Packed Pack(string work, string id, string content, Packed? previous, IReadOnlyList<Packed> sources)
    {
        var result = new ReleasePacker(new FrameworkArchiveWriter()).Pack(new PackRequest
        {
            ContentRoot = content,
            OutputDirectory = Path.Combine(work, "release-" + id),
            Password = Password,
            Hosts = Hosts,
            GameVer = "1.0." + id,
            GameVerInnerCode = 1,
            ShopVer = 1,
            Previous = previous?.Record,
            Archives = [Archive],
            DeltaSources = sources.Select(s => DeltaSources.FromPath(Path.GetDirectoryName(s.RecordPath)!, null)).ToList(),
        });
        // Only one archive name is requested, so the result must hold exactly one archive.
        var archive = result.Archives.Single();
        return new Packed(result.RecordPath, result.Record, archive.Entry, archive.ArchivePath, archive.Deltas, content);
    }

    // The packer finds the old version unpacked beside its record when it has been given so; here: its content.
    private static string OldFolder(Packed release) => Path.Combine(release.Content, "AssetBundle");

    /// <summary>
    /// Copies a tree as hard links and applies the change to the copy, so a new 200 MB tree costs
    /// almost no disk or time. The target must not exist yet, since cp would otherwise put the copy
    /// inside it.
    /// </summary>
    private static string Derive(string work, string name, string from, Action<string> change)
    {
        string target = Path.Combine(work, "content-" + name);
        using (var cp = Process.Start(new ProcessStartInfo("cp", ["-al", from, target]))!)
        {
            cp.WaitForExit();
            if (cp.ExitCode != 0)
            {
                throw new InvalidOperationException("cp -al failed");
            }
        }
        change(target);
        return target;
    }

    // Replaces whole files (a new name, never written in place: the trees share their files).
    private static void ChangeFiles(string content, int count, int seed, bool smallest = false)
    {
        // The ordinal sort makes the choice independent of the order in which the file system
        // lists files, so a seed picks the same files each time. The large file is left out
        // because only EditBig changes it.
        var all = Directory.EnumerateFiles(Path.Combine(content, "AssetBundle"), "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(BigFile.Replace('/', Path.DirectorySeparatorChar), StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToList();
        var random = new Random(seed);
        // With smallest set, this takes the first files in path order that have at most 1,024
        // bytes, not the smallest of all. Otherwise a random sort key shuffles the list. Either
        // way fewer than count files may come back.
        var chosen = smallest
            ? all.Where(f => new FileInfo(f).Length <= 1024).Take(count).ToList()
            : all.OrderBy(_ => random.Next()).Take(count).ToList();
        foreach (string file in chosen)
        {
            // The new content keeps the length and the kind of the old, random for .bin and text
            // for the rest, so a change does not shift the share of compressible bytes.
            byte[] bytes = new byte[new FileInfo(file).Length];
            if (file.EndsWith(".bin", StringComparison.Ordinal))
            {
                random.NextBytes(bytes);
            }
            else
            {
                FillText(bytes, random);
            }
            // Deleting first breaks the hard link. Writing to the existing file would change the
            // same bytes in the base tree and in every other tree that links to it.
            File.Delete(file);
            Write(file, bytes);
        }
    }

    // 1 % of the bytes in 1 KB pieces at random places.
    private static void EditBig(string content, int seed)
    {
        string path = Path.Combine(content, "AssetBundle", BigFile);
        byte[] bytes = File.ReadAllBytes(path);
        var random = new Random(seed);
        // For 31,457,280 bytes the integer divisions give 307 pieces, or 314,368 bytes. Pieces may
        // overlap, so that is the upper limit of what changes.
        for (int i = 0; i < bytes.Length / 100 / 1024; i++)
        {
            random.NextBytes(bytes.AsSpan(random.Next(bytes.Length - 1024), 1024));
        }
        // The large file is hard linked too, so it is also replaced by a new file.
        File.Delete(path);
        Write(path, bytes);
    }

    private static readonly byte[][] Words = ["local "u8.ToArray(), "function "u8.ToArray(), "return "u8.ToArray(), "end\n"u8.ToArray(), "player "u8.ToArray(),
        "coins "u8.ToArray(), "= "u8.ToArray(), "{ "u8.ToArray(), "} "u8.ToArray(), "texture "u8.ToArray(), "0.25 "u8.ToArray()];

    /// <summary>
    /// Fills the array exactly with random words; the last is cut to fit, so with 3 bytes left
    /// "local " is written as "loc".
    /// </summary>
    private static void FillText(byte[] target, Random random)
    {
        int at = 0;
        while (at < target.Length)
        {
            byte[] word = Words[random.Next(Words.Length)];
            int n = Math.Min(word.Length, target.Length - at);
            word.AsSpan(0, n).CopyTo(target.AsSpan(at));
            at += n;
        }
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// The outcome of unpacking is read from the callback. Succeeded stays false unless
    /// FinishAllUnzip reports true, so a run that never reports counts as failed.
    /// </summary>
    private static void Unpack(byte[] archive, string folder)
    {
        var outcome = new Outcome();
        Zip.DecompressFile(archive, folder, outcome, Password);
        if (!outcome.Succeeded)
        {
            throw new InvalidOperationException("the full archive did not unpack");
        }
    }

    private static long Deflated(byte[] bytes)
    {
        using var output = new MemoryStream();
        // The inner block must end before the length is read, because disposing the deflate stream
        // writes its last bytes. leaveOpen keeps the memory stream usable after that.
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflate.Write(bytes);
        }
        return output.Length;
    }

    /// <summary>
    /// Needs at least one value. An odd count gives the middle one, an even count the mean of the
    /// middle two: 1, 2, 4, 9 gives 3.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static string Ok(bool met) => met ? "met" : "missed";

    /// <summary>
    /// The invariant culture keeps the decimal point and the digit grouping of the table the same
    /// on every machine.
    /// </summary>
    private static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>
    /// Lets every entry be unpacked and keeps only the final result, which Unpack checks.
    /// </summary>
    private sealed class Outcome : IUnzipCallback
    {
        public bool Succeeded { get; private set; }

        public bool PreUnzip(ZipEntry entry) => true;

        public void PostUnzip(ZipEntry entry)
        {
        }

        public void FinishAllUnzip(bool result) => Succeeded = result;
    }
}
