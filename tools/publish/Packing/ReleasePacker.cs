/*
 * Turns a PackRequest into a release folder. Pack checks the names and the output folder and scans
 * all content first; then it writes each archive to a temporary file and compares the digests that
 * come back with the previous record. Equal content keeps the old entry and drops the file, while
 * changed content gets the next version, new URLs and deltas. The record, the MD5 lines and the
 * warnings build up over the loop, and the record file is written last.
 */
using System.Globalization;
using GameShell.Publish.Deltas;
using GameShell.Publish.Records;

namespace GameShell.Publish.Packing;

/// <summary>
/// Packs content folders into password archives and writes the release's version record: sizes,
/// per-archive versions, the four download URLs and the per-file digest lists. An archive whose content
/// (file paths and digests) equals the previous release's keeps that release's entry whole, so its
/// version, size and URLs stay and devices that have it download nothing.
/// </summary>
public sealed partial class ReleasePacker
{
    /// <summary>File name of the version record in a release folder.</summary>
    public const string RecordFileName = "HotUpdateConfig.json";

    /// <summary>
    /// Lives inside the output folder while Pack runs; OldContent is given its path, and Pack
    /// removes it at the end.
    /// </summary>
    private const string ScratchFolderName = ".delta-sources";

    private readonly IArchiveWriter _writer;

    /// <summary>Packs with <paramref name="writer"/>.</summary>
    public ReleasePacker(IArchiveWriter writer)
    {
        _writer = writer;
    }

    /// <summary>Packs a release folder.</summary>
    /// <exception cref="ContentRefusedException">A name or file that cannot go into a release; nothing is written.</exception>
    /// <exception cref="IOException">Writing failed.</exception>
    public PackResult Pack(PackRequest request, IPackProgress? progress = null)
    {
        if (string.IsNullOrEmpty(request.Password))
        {
            throw new ContentRefusedException("no archive password: devices unpack with one, so the archives must carry it");
        }
        // Archives named in the request skip the existence test, so a missing folder then fails in
        // the scan with DirectoryNotFoundException.
        var names = request.Archives ?? ContentFolders.All
            .Where(f => Directory.Exists(Path.Combine(request.ContentRoot, f)))
            .Select(ContentFolders.ArchiveOf)
            .ToList();
        if (names.Count == 0)
        {
            throw new ContentRefusedException($"{request.ContentRoot} holds none of the folders {string.Join(", ", ContentFolders.All)}");
        }
        // Must come before the scan, which builds folder paths from these names and sorts by their
        // known position.
        CheckNames(names);
        CheckOutput(request.OutputDirectory);

        // Scan everything before writing anything, so a refused file leaves no half release.
        var scans = names
            .OrderBy(n => IndexOfFolder(ContentFolders.FolderOf(n)))
            .Select(n => (Name: n, Scan: ContentScanner.Scan(Path.Combine(request.ContentRoot, ContentFolders.FolderOf(n)))))
            .ToList();

        Directory.CreateDirectory(request.OutputDirectory);
        // The record starts empty and gains only the archives packed in this run; an archive found
        // only in the previous record is not carried over. Without an explicit VersionAccumulate,
        // a previous 7 gives 8, and no previous record gives 1.
        var record = new HotUpdateConfig
        {
            GameVer = request.GameVer,
            GameVerInnerCode = request.GameVerInnerCode,
            ShopVer = request.ShopVer,
            VersionAccumulate = request.VersionAccumulate ?? (request.Previous?.VersionAccumulate + 1 ?? 1),
        };
        var packed = new List<PackedArchive>();
        var warnings = new List<string>();
        var archiveDigests = new List<KeyValuePair<string, string>>();
        string scratch = Path.Combine(request.OutputDirectory, ScratchFolderName);
        var oldContent = new OldContent(scratch, request.Password);
        try
        {
            // Scans come in the order of ContentFolders.All, whatever order the request used, and
            // this becomes the order of the record's entries.
            foreach (var (name, scan) in scans)
            {
                string folder = ContentFolders.FolderOf(name);
                var previous = request.Previous?.AllAssetDatas.FirstOrDefault(a => a.AssetName == name);
                var previousDigests = request.Previous is null ? null : ContentFolders.DigestsOf(request.Previous, folder);
                progress?.ArchiveStarted(name, scan.Files.Count);

                // Digests come from packing itself (one read per file); an unchanged archive is then dropped again.
                string path = Path.Combine(request.OutputDirectory, name);
                // In the same folder as the final name, so the later move is a plain rename.
                // FrameworkArchiveWriter opens it with CreateNew and would fail on a leftover.
                string temp = path + ".tmp";
                PackedArchive archive;
                IReadOnlyList<File2MD5Code> digests;
                try
                {
                    digests = _writer.Write(scan, temp, request.Password, entry => progress?.EntryWritten(name, entry));
                    // Keeping needs both the old entry and its digest list; if either is missing,
                    // the archive counts as changed.
                    if (previous is not null && previousDigests is not null && ContentDigest.Of(previousDigests) == ContentDigest.Of(digests))
                    {
                        // The null path marks the archive as kept, so the release folder gets no
                        // file for it.
                        archive = new PackedArchive(Copy(previous), null, scan.Files.Count);
                        // The kept archive's bytes are not in this folder, so its MD5 can only
                        // come from the previous release. When that is unknown, the line is left
                        // out.
                        if (request.PreviousArchiveDigests?.TryGetValue(name, out string? md5) == true)
                        {
                            archiveDigests.Add(new(name, md5));
                        }
                        // The copied entry still offers its old deltas, so their MD5 lines must
                        // move along with it.
                        foreach (var delta in archive.Entry.AssetDeltas ?? [])
                        {
                            string deltaName = DeltaFileName(name, delta.FromVer);
                            if (request.PreviousArchiveDigests?.TryGetValue(deltaName, out string? deltaMd5) == true)
                            {
                                archiveDigests.Add(new(deltaName, deltaMd5));
                            }
                        }
                    }
                    else
                    {
                        File.Move(temp, path, overwrite: true);
                        // This is the MD5 of the finished archive file, unlike the writer's
                        // digests, which cover the files inside it.
                        archiveDigests.Add(new(name, ContentScanner.Md5Of(path)));
                        // "3" gives "4"; no previous entry, a label such as "1.2", or int.MaxValue
                        // gives "1". The version is part of the URL path, so a changed number also
                        // changes the download addresses.
                        string version = NextVersion(previous?.AssetVer);
                        string relative = $"{folder}/{version}/{name}";
                        archive = new PackedArchive(new AssetHotUpdateData
                        {
                            AssetName = name,
                            AssetSize = new FileInfo(path).Length,
                            AssetVer = version,
                            DownloadUrl = request.Hosts.Domain + "/" + relative,
                            DownloadUrl_Backup = request.Hosts.Domain2 + "/" + relative,
                            DownloadUrl_Oversea = request.Hosts.OverSea + "/" + relative,
                            DownloadUrl_Backup_Oversea = request.Hosts.OverSea2 + "/" + relative,
                        }, path, scan.Files.Count);
                        // Needs the entry complete up to here: AssetVer names the delta's target
                        // and AssetSize is the limit a delta must stay below.
                        var deltas = MakeDeltas(request, oldContent, archive.Entry, scan, digests, archiveDigests, warnings);
                        archive.Entry.AssetDeltas = deltas.Select(d => d.Entry).ToList();
                        archive = archive with { Deltas = deltas.Select(d => d.Made).ToList() };
                    }
                }
                finally
                {
                    // Drops the unneeded archive when the old one is kept, and a partial one after
                    // a failure. After a successful move there is nothing left, and File.Delete
                    // accepts that.
                    File.Delete(temp);
                }
                // The folder is known since CheckNames, hence the "!". Adding to the returned list
                // is what fills the record's per-file digests.
                ContentFolders.DigestsOf(record, folder)!.AddRange(digests);
                // Kept archives are tested too, by their copied size. With the default budget,
                // 268435456 bytes pass and one more warns.
                if (archive.Entry.AssetSize > request.DeviceMemoryBudget)
                {
                    warnings.Add(string.Format(CultureInfo.InvariantCulture,
                        "archive {0} is {1:N0} bytes, over the devices' memory budget of {2:N0} bytes: devices cannot hold it in memory and unpack it from storage, more slowly",
                        name, archive.Entry.AssetSize, request.DeviceMemoryBudget));
                }
                record.AllAssetDatas.Add(archive.Entry);
                packed.Add(archive);
                progress?.ArchiveDone(archive);
            }
        }
        finally
        {
            // Runs after a failure too, so unpacked old content does not stay in the release
            // folder.
            if (Directory.Exists(scratch))
            {
                Directory.Delete(scratch, recursive: true);
            }
        }

        // With no lines no file is written, which ArchiveDigestFile.Read takes as an empty list.
        if (archiveDigests.Count > 0)
        {
            ArchiveDigestFile.Write(request.OutputDirectory, archiveDigests);
        }
        string recordPath = Path.Combine(request.OutputDirectory, RecordFileName);
        // Written after all archives and digests, so a folder with a record has passed every
        // earlier step. The move keeps a half-written record from appearing under the final name.
        File.WriteAllText(recordPath + ".tmp", VersionRecordJson.Write(record, indented: true));
        File.Move(recordPath + ".tmp", recordPath, overwrite: true);
        return new PackResult(record, recordPath, packed) { Warnings = warnings };
    }

    /// <summary>The version after <paramref name="previous"/>: one more when it is a whole number, else "1".</summary>
    public static string NextVersion(string? previous) =>
        int.TryParse(previous, NumberStyles.None, CultureInfo.InvariantCulture, out int number) && number < int.MaxValue
            ? (number + 1).ToString(CultureInfo.InvariantCulture)
            : "1";

    private static void CheckNames(IReadOnlyList<string> names)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string name in names)
        {
            if (!AssetNames.IsPlainFileName(name))
            {
                throw new ContentRefusedException($"archive name '{name}' is not a plain file name");
            }
            string folder = ContentFolders.FolderOf(name);
            // The name must survive the trip to its folder and back, so a known folder with
            // another ending is refused as well.
            if (IndexOfFolder(folder) < 0 || name != ContentFolders.ArchiveOf(folder))
            {
                throw new ContentRefusedException(
                    $"archive name '{name}' is not one the launcher checks; use {string.Join(", ", ContentFolders.All.Select(ContentFolders.ArchiveOf))}");
            }
            // A repeated name would write the same output path twice and put two entries in the
            // record.
            if (!seen.Add(name))
            {
                throw new ContentRefusedException($"archive name '{name}' is given twice");
            }
        }
    }

    /// <summary>
    /// A missing folder passes, as Pack creates it later. Archives finished before a failure stay
    /// on disk, so a retry into the same folder is refused here.
    /// </summary>
    private static void CheckOutput(string output)
    {
        if (Directory.Exists(output) && Directory.EnumerateFileSystemEntries(output).Any())
        {
            throw new ContentRefusedException($"output folder {output} is not empty; pack each release into a new folder");
        }
    }

    /// <summary>
    /// Gives the position used for sorting, or -1 for an unknown folder, which CheckNames turns
    /// into a refusal.
    /// </summary>
    private static int IndexOfFolder(string folder)
    {
        for (int i = 0; i < ContentFolders.All.Count; i++)
        {
            if (ContentFolders.All[i] == folder)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// Copies the deltas one by one as well, so the new record shares no entry objects with the
    /// request's previous one. A property added to either type must be added here, or kept archives
    /// lose it.
    /// </summary>
    private static AssetHotUpdateData Copy(AssetHotUpdateData a) => new()
    {
        AssetName = a.AssetName,
        AssetSize = a.AssetSize,
        AssetVer = a.AssetVer,
        DownloadUrl = a.DownloadUrl,
        DownloadUrl_Backup = a.DownloadUrl_Backup,
        DownloadUrl_Oversea = a.DownloadUrl_Oversea,
        DownloadUrl_Backup_Oversea = a.DownloadUrl_Backup_Oversea,
        AssetDeltas = a.AssetDeltas.Select(d => new AssetDelta
        {
            FromVer = d.FromVer,
            DeltaSize = d.DeltaSize,
            DeltaMD5 = d.DeltaMD5,
            DownloadUrl = d.DownloadUrl,
            DownloadUrl_Backup = d.DownloadUrl_Backup,
            DownloadUrl_Oversea = d.DownloadUrl_Oversea,
            DownloadUrl_Backup_Oversea = d.DownloadUrl_Backup_Oversea,
        }).ToList(),
    };
}
