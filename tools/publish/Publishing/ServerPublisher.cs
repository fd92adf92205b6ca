using System.Globalization;
using System.Security.Cryptography;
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

        var copies = new List<(string Source, string Target)>();
        var kept = new List<string>();
        foreach (var asset in record.AllAssetDatas)
        {
            string source = Path.Combine(releaseDirectory, asset.AssetName);
            bool packedHere = File.Exists(source);
            if (packedHere && new FileInfo(source).Length != asset.AssetSize)
            {
                throw new ContentRefusedException($"archive {source} is {new FileInfo(source).Length} bytes but the record says {asset.AssetSize}");
            }
            foreach (string target in TargetsOf(asset))
            {
                if (File.Exists(target))
                {
                    if (packedHere && !SameBytes(source, target))
                    {
                        throw new ContentRefusedException($"{target} already holds a different archive {asset.AssetName} of version {asset.AssetVer}; nothing was published");
                    }
                    kept.Add(target);
                }
                else if (packedHere)
                {
                    copies.Add((source, target));
                }
                else
                {
                    throw new ContentRefusedException(
                        $"archive {asset.AssetName} version {asset.AssetVer} is neither in {releaseDirectory} nor at {target}; publish the release that packed it first");
                }
            }
        }

        var copied = new List<string>();
        foreach (var (source, target) in copies.DistinctBy(c => c.Target))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target + ".tmp", overwrite: true);
            File.Move(target + ".tmp", target);
            copied.Add(target);
        }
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
        return new PublishOutcome(release, channel, percent, copied, kept.Distinct().ToList());
    }

    // The content hosts serve "content/" at their root, so an archive lives at its URL's path there.
    private IEnumerable<string> TargetsOf(AssetHotUpdateData asset)
    {
        var urls = new[] { asset.DownloadUrl, asset.DownloadUrl_Backup, asset.DownloadUrl_Oversea, asset.DownloadUrl_Backup_Oversea };
        return urls.Select(u => ContentPath(asset, u)).Distinct(StringComparer.Ordinal);
    }

    private string ContentPath(AssetHotUpdateData asset, string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            throw new ContentRefusedException($"archive {asset.AssetName} has the download URL '{url}', which is not an absolute URL");
        }
        string[] segments = uri.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0 || !segments.All(ReleaseName.IsPlain) || segments[^1] != asset.AssetName)
        {
            throw new ContentRefusedException($"archive {asset.AssetName} has the download URL '{url}', whose path is not plain names ending in the archive name");
        }
        return Path.Combine([_store.ContentRoot, .. segments]);
    }

    private static bool SameBytes(string a, string b)
    {
        if (new FileInfo(a).Length != new FileInfo(b).Length)
        {
            return false;
        }
        using var sa = File.OpenRead(a);
        using var sb = File.OpenRead(b);
        return SHA256.HashData(sa).AsSpan().SequenceEqual(SHA256.HashData(sb));
    }
}
