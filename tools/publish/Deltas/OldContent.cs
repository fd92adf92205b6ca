using Framework.Inner;
using GameShell.Publish.Packing;
using GameShell.Publish.Records;
using ICSharpCode.SharpZipLib.Zip;

namespace GameShell.Publish.Deltas;

/// <summary>
/// The files of an older archive version, as devices hold them: found unpacked beside its record, or unpacked
/// from its archive into a scratch folder, and in every case checked against the older record's digests, so a
/// delta is never made against anything else than what devices installed.
/// </summary>
public sealed class OldContent
{
    private readonly string _scratch;
    private readonly string _password;
    private int _unpacked;

    /// <summary>Unpacks into sub-folders of <paramref name="scratch"/> with <paramref name="password"/>.</summary>
    public OldContent(string scratch, string password)
    {
        _scratch = scratch;
        _password = password;
    }

    /// <summary>The folder holding <paramref name="asset"/>'s files of <paramref name="source"/>, or null with the reason when none can be found.</summary>
    /// <exception cref="ContentRefusedException">The files found differ from the source's record.</exception>
    public string? FolderOf(DeltaSource source, AssetHotUpdateData asset, out string? missing)
    {
        string folderName = ContentFolders.FolderOf(asset.AssetName);
        var digests = ContentFolders.DigestsOf(source.Record, folderName) ?? [];
        missing = null;
        if (source.Folder is { } beside && Directory.Exists(Path.Combine(beside, folderName)))
        {
            string folder = Path.Combine(beside, folderName);
            Verify(source, asset, folder, digests);
            return folder;
        }
        string? archive = null;
        if (source.Folder is { } besideArchive && File.Exists(Path.Combine(besideArchive, asset.AssetName)))
        {
            archive = Path.Combine(besideArchive, asset.AssetName);
        }
        else if (source.ContentRoot is { } content && PathOnHosts(content, asset.DownloadUrl) is { } hosted && File.Exists(hosted))
        {
            archive = hosted;
        }
        if (archive is null)
        {
            missing = $"{source.Label} has no archive {asset.AssetName} version {asset.AssetVer} to make a delta from";
            return null;
        }
        string target = Path.Combine(_scratch, (++_unpacked).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var outcome = new Outcome();
        Zip.DecompressFile(archive, target, outcome, _password);
        if (!outcome.Succeeded)
        {
            throw new ContentRefusedException($"archive {archive} of {source.Label} cannot be unpacked to make a delta: {outcome.Failure?.Message ?? "failed"}");
        }
        Verify(source, asset, target, digests);
        return target;
    }

    private static void Verify(DeltaSource source, AssetHotUpdateData asset, string folder, IReadOnlyList<File2MD5Code> digests)
    {
        foreach (var file in digests)
        {
            string? path = DeltaPaths.Under(Path.GetFullPath(folder), file.fileName);
            if (path is null || !File.Exists(path) || ContentScanner.Md5Of(path) != file.md5Code)
            {
                throw new ContentRefusedException(
                    $"file '{file.fileName}' of {asset.AssetName} version {asset.AssetVer} in {source.Label} is missing or differs from its record; a delta from it would fit no device");
            }
        }
    }

    // The content hosts serve "content/" at their root, so an archive lies at its URL's path there.
    private static string? PathOnHosts(string contentRoot, string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return null;
        }
        string[] segments = uri.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return segments.Length > 0 && segments.All(PatchServer.Releases.ReleaseName.IsPlain) ? Path.Combine([contentRoot, .. segments]) : null;
    }

    private sealed class Outcome : IUnzipCallback, IUnzipFailureReceiver
    {
        public bool Succeeded { get; private set; }

        public UnzipFailure? Failure { get; private set; }

        public bool PreUnzip(ZipEntry entry) => true;

        public void PostUnzip(ZipEntry entry)
        {
        }

        public void FinishAllUnzip(bool result) => Succeeded = result;

        public void UnzipFailed(UnzipFailure failure) => Failure = failure;
    }
}
