using System.Globalization;
using GameShell.PatchServer.Releases;
using GameShell.Publish.Packing;
using GameShell.Publish.Records;

namespace GameShell.Publish.Publishing;

/// <summary>
/// Publishes a packed release folder into a patch server folder: archives go under "content/" at the
/// path of their download URLs (where the content hosts serve them), the record becomes a release of
/// the index, and the channel points at it (for everyone or for a staged share). Everything is checked
/// before anything is copied; an archive already on the hosts is never overwritten by different bytes.
/// </summary>
public sealed class ServerPublisher
{
    private readonly ReleaseStore _store;

    /// <summary>Publishes into <paramref name="store"/>.</summary>
    public ServerPublisher(ReleaseStore store)
    {
        _store = store;
    }

    /// <summary>Publishes the release in <paramref name="releaseDirectory"/>.</summary>
    /// <param name="releaseDirectory">A folder written by the packer.</param>
    /// <param name="channel">Channel code the release is for.</param>
    /// <param name="release">Release id; by default the record's "GameVerInnerCode".</param>
    /// <param name="percent">100 makes it current; 1 to 99 stages it for that share of players.</param>
    /// <param name="beforeIndex">Called with the release id and the stored record text after the record is stored and before the index points at it.</param>
    /// <exception cref="ContentRefusedException">The release is inconsistent or would overwrite published files; nothing changed.</exception>
    public PublishOutcome Publish(string releaseDirectory, string channel, string? release = null, int percent = 100, Action<string, string>? beforeIndex = null)
    {
        if (percent is < 1 or > 100)
        {
            throw new ContentRefusedException($"share {percent}% is not 1 to 100");
        }
        string recordPath = Path.Combine(releaseDirectory, ReleasePacker.RecordFileName);
        HotUpdateConfig record;
        try
        {
            record = VersionRecordJson.Read(File.ReadAllText(recordPath));
        }
        catch (InvalidDataException e)
        {
            throw new ContentRefusedException($"{recordPath}: {e.Message}", e);
        }
        // The service hands the record out whole on every query: compact keeps the answer small.
        string recordText = VersionRecordJson.Write(record, indented: false);
        release ??= record.GameVerInnerCode.ToString(CultureInfo.InvariantCulture);
        if (!ReleaseName.IsPlain(release))
        {
            throw new ContentRefusedException($"release id '{release}' is not a plain name");
        }
        string publishedRecord = _store.RecordPath(release);
        if (File.Exists(publishedRecord) && File.ReadAllText(publishedRecord) != recordText)
        {
            throw new ContentRefusedException($"release '{release}' is already published with a different record; choose a new release id");
        }

        var packedDigests = ArchiveDigestFile.Read(releaseDirectory);
        var copies = new List<(string Source, string Target, string Md5)>();
        var kept = new List<string>();
        foreach (var served in ServedFiles(record))
        {
            string source = Path.Combine(releaseDirectory, served.Name);
            bool packedHere = File.Exists(source);
            if (packedHere && new FileInfo(source).Length != served.Size)
            {
                throw new ContentRefusedException($"archive {source} is {new FileInfo(source).Length} bytes but the record says {served.Size}");
            }
            packedDigests.TryGetValue(served.Name, out string? packedMd5);
            packedMd5 ??= served.RecordMd5;
            string? expected = packedHere ? ContentScanner.Md5Of(source) : packedMd5;
            if (packedHere && packedMd5 is not null && packedMd5 != expected)
            {
                throw new ContentRefusedException(
                    $"archive {source} has MD5 {expected}, not the {packedMd5} it was packed with ({ArchiveDigestFile.FileName}); pack the release again");
            }
            if (served.RecordMd5 is not null && expected != served.RecordMd5)
            {
                throw new ContentRefusedException($"archive {source} has MD5 {expected}, not the {served.RecordMd5} the record names; pack the release again");
            }
            foreach (string target in TargetsOf(served))
            {
                if (File.Exists(target))
                {
                    string? found = expected is null ? null : ContentScanner.Md5Of(target);
                    if (found is not null && found != expected)
                    {
                        throw new ContentRefusedException($"{target} already holds a different archive {served.Name} of version {served.Ver} (MD5 {found}, the release's is {expected}); nothing was published") { ExitCode = PublishExitCodes.TargetDiffers };
                    }
                    kept.Add(target);
                }
                else if (packedHere)
                {
                    copies.Add((source, target, expected!));
                }
                else
                {
                    throw new ContentRefusedException(
                        $"archive {served.Name} version {served.Ver} is neither in {releaseDirectory} nor at {target}; publish the release that packed it first");
                }
            }
        }

        var copied = new List<string>();
        foreach (var (source, target, md5) in copies.DistinctBy(c => c.Target))
        {
            Copy(source, target, md5);
            copied.Add(target);
        }
        try
        {
            _store.AddRelease(release, recordText);
            beforeIndex?.Invoke(release, recordText);
            if (percent == 100)
            {
                _store.Promote(channel, release);
            }
            else
            {
                _store.Stage(channel, release, percent);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentRefusedException($"cannot write the release index in {_store.Root}: {e.Message}", e) { ExitCode = PublishExitCodes.BadTarget };
        }
        return new PublishOutcome(release, channel, percent, copied, kept.Distinct().ToList());
    }

    // Every file the record has devices download: each archive, then its deltas.
    private static IEnumerable<ServedFile> ServedFiles(HotUpdateConfig record)
    {
        foreach (var asset in record.AllAssetDatas)
        {
            yield return new ServedFile(asset.AssetName, asset.AssetSize, asset.AssetVer, null,
                [asset.DownloadUrl, asset.DownloadUrl_Backup, asset.DownloadUrl_Oversea, asset.DownloadUrl_Backup_Oversea]);
            foreach (var delta in asset.AssetDeltas ?? [])
            {
                yield return new ServedFile(ReleasePacker.DeltaFileName(asset.AssetName, delta.FromVer), delta.DeltaSize, asset.AssetVer + " from " + delta.FromVer, delta.DeltaMD5,
                    [delta.DownloadUrl, delta.DownloadUrl_Backup, delta.DownloadUrl_Oversea, delta.DownloadUrl_Backup_Oversea]);
            }
        }
    }

    // The content hosts serve "content/" at their root, so an archive lives at its URL's path there.
    private IEnumerable<string> TargetsOf(ServedFile served) =>
        served.Urls.Select(u => ContentPath(served.Name, u)).Distinct(StringComparer.Ordinal);

    private string ContentPath(string name, string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            throw new ContentRefusedException($"archive {name} has the download URL '{url}', which is not an absolute URL");
        }
        string[] segments = uri.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0 || !segments.All(ReleaseName.IsPlain) || segments[^1] != name)
        {
            throw new ContentRefusedException($"archive {name} has the download URL '{url}', whose path is not plain names ending in the archive name");
        }
        return Path.Combine([_store.ContentRoot, .. segments]);
    }

    // The copy is checked before it takes the archive's name, so hosts never serve a bad copy.
    private static void Copy(string source, string target, string md5)
    {
        string temp = target + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, temp, overwrite: true);
            string copiedMd5 = ContentScanner.Md5Of(temp);
            if (copiedMd5 != md5)
            {
                throw new ContentRefusedException($"the copy of {source} at {temp} has MD5 {copiedMd5}, not {md5}; the target folder does not keep what is written") { ExitCode = PublishExitCodes.BadTarget };
            }
            File.Move(temp, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
            throw new ContentRefusedException($"cannot write {target}: {e.Message}", e) { ExitCode = PublishExitCodes.BadTarget };
        }
    }

    private sealed record ServedFile(string Name, long Size, string Ver, string? RecordMd5, string[] Urls);
}
