using Framework.Inner;

namespace GameShell.Launcher;

/// <summary>
/// Which delta, if any, an archive's update may use: the one whose "FromVer" is the installed record's version of
/// the archive, when the installed record lists the archive's folder and that folder exists. Whether the folder
/// passes the installed record's digests is checked before the download (<see cref="FolderProblem"/>).
/// </summary>
public static class DeltaChoice
{
    /// <summary>The delta for <paramref name="target"/> from <paramref name="installed"/>, or null for the full archive.</summary>
    public static AssetDelta? For(AssetHotUpdateData target, HotUpdateConfig installed, string persistentPath)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(installed);
        var local = installed.AllAssetDatas.FirstOrDefault(a => string.Equals(a.AssetName, target.AssetName, StringComparison.Ordinal));
        if (local is null || target.AssetDeltas.Count == 0 || InstalledFiles(installed, target.FolderName) is null)
        {
            return null;
        }

        var delta = target.AssetDeltas.FirstOrDefault(d => string.Equals(d.FromVer, local.AssetVer, StringComparison.Ordinal));
        if (delta is null || delta.DeltaSize <= 0 || !IsDigest(delta.DeltaMD5) || !Directory.Exists(Path.Combine(persistentPath, target.FolderName)))
        {
            return null;
        }

        return delta;
    }

    /// <summary>The installed record's files of <paramref name="folder"/>, or null when it lists no such folder.</summary>
    public static List<ExpectedFile>? InstalledFiles(HotUpdateConfig record, string folder)
    {
        ArgumentNullException.ThrowIfNull(record);
        foreach (var (name, files) in ReleaseCheck.Folders(record))
        {
            if (string.Equals(name, folder, StringComparison.Ordinal))
            {
                return files.Select(f => new ExpectedFile(f.fileName, f.md5Code)).ToList();
            }
        }

        return null;
    }

    /// <summary>
    /// The first file of <paramref name="files"/> that <paramref name="folder"/> lacks or holds with another digest,
    /// as a sentence for the log; null when the folder passes. Reads every file: a worker's call.
    /// </summary>
    public static string? FolderProblem(string folder, IEnumerable<ExpectedFile> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        foreach (var f in files)
        {
            var path = Path.Combine(folder, f.Path);
            if (!File.Exists(path))
            {
                return "the installed file " + f.Path + " is missing";
            }

            string digest;
            try
            {
                digest = MD5.GetMD5HashFromFile(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return "the installed file " + f.Path + " cannot be read: " + ex.Message;
            }

            if (!string.Equals(digest, f.Md5, StringComparison.Ordinal))
            {
                return "the installed file " + f.Path + " differs from the installed record";
            }
        }

        return null;
    }

    /// <summary>
    /// Whether <paramref name="folder"/> holds exactly <paramref name="files"/>: no other file, each with its digest.
    /// Reads every file: a worker's call.
    /// </summary>
    public static bool HoldsExactly(string folder, IReadOnlyCollection<ExpectedFile> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        try
        {
            return Directory.Exists(folder)
                && Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Count() == files.Count
                && FolderProblem(folder, files) is null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool IsDigest(string text) => text.Length == 32 && text.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');
}
