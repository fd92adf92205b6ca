/*
 * Makes the delta archives for one newly written archive. Pack calls MakeDeltas once the archive's
 * entry has its version and size; MakeDeltas picks the old versions, has DeltaMaker write each
 * file beside the archive, and appends to the digest and warning lists that Pack owns. It returns
 * pairs, which Pack splits between the record entry and the PackedArchive.
 */
using Framework.Inner;
using GameShell.Publish.Deltas;
using GameShell.Publish.Records;

namespace GameShell.Publish.Packing;

public sealed partial class ReleasePacker
{
    // One delta per distinct older version devices may hold; none from the new version itself, none larger than the archive.
    private static List<(AssetDelta Entry, MadeDelta Made)> MakeDeltas(
        PackRequest request, OldContent oldContent, AssetHotUpdateData entry, ContentFolderScan scan, IReadOnlyList<File2MD5Code> digests,
        List<KeyValuePair<string, string>> archiveDigests, List<string> warnings)
    {
        var made = new List<(AssetDelta, MadeDelta)>();
        // Holding the new version from the start rules out a delta from itself: with new version 4
        // and sources at 4, 3, 3 and 2, deltas come from 3 and 2 at most.
        var seen = new HashSet<string>(StringComparer.Ordinal) { entry.AssetVer };
        string folder = ContentFolders.FolderOf(entry.AssetName);
        foreach (var source in request.DeltaSources)
        {
            var old = source.Record.AllAssetDatas.FirstOrDefault(a => a.AssetName == entry.AssetName);
            if (old is null || seen.Contains(old.AssetVer))
            {
                continue;
            }
            if (!DeltaListCheck.IsPlainVersion(old.AssetVer))
            {
                warnings.Add($"no delta of {entry.AssetName} from version '{old.AssetVer}' of {source.Label}: the version is not a plain name");
                continue;
            }
            string? oldFolder = oldContent.FolderOf(source, old, out string? missing);
            if (oldFolder is null)
            {
                // A later source may still hold this version.
                warnings.Add("no delta: " + missing);
                continue;
            }
            // Marked before the size test, so a version whose delta proves too big is not built
            // again from a later source.
            seen.Add(old.AssetVer);
            string fileName = DeltaFileName(entry.AssetName, old.AssetVer);
            string path = Path.Combine(request.OutputDirectory, fileName);
            var delta = DeltaMaker.Make(entry.AssetName, old.AssetVer, entry.AssetVer, oldFolder, ContentFolders.DigestsOf(source.Record, folder) ?? [],
                scan, digests, request.Password, path);
            // An equal size fails too: for an archive of 1000 bytes, a delta of 999 stays and one
            // of 1000 goes. The digest line and entry are added only past this point, so neither
            // names a deleted file.
            if (delta.Size >= entry.AssetSize)
            {
                File.Delete(path);
                warnings.Add($"no delta of {entry.AssetName} from version {old.AssetVer}: it would not be smaller than the archive");
                continue;
            }
            archiveDigests.Add(new(fileName, delta.Md5));
            // Filed under the new version, so deltas from one old version to different new ones
            // get different URLs.
            string relative = $"{folder}/{entry.AssetVer}/{fileName}";
            made.Add((new AssetDelta
            {
                FromVer = old.AssetVer,
                DeltaSize = delta.Size,
                DeltaMD5 = delta.Md5,
                DownloadUrl = request.Hosts.Domain + "/" + relative,
                DownloadUrl_Backup = request.Hosts.Domain2 + "/" + relative,
                DownloadUrl_Oversea = request.Hosts.OverSea + "/" + relative,
                DownloadUrl_Backup_Oversea = request.Hosts.OverSea2 + "/" + relative,
            }, delta));
        }
        return made;
    }

    /// <summary>File name of the delta of <paramref name="assetName"/> from <paramref name="fromVer"/>: "AssetBundle.from-3.zip".</summary>
    public static string DeltaFileName(string assetName, string fromVer) => ContentFolders.FolderOf(assetName) + ".from-" + fromVer + ".zip";
}
