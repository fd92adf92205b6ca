namespace GameShell.Launcher;

/// <summary>
/// The installed state's one invariant: what runs is exactly one release. For every file a record lists in the
/// content bundle, code module and text folders, the copy the readers take — the one in the persistent data
/// folder when it exists, else the packaged one — is the record's file (its digest). The packaged copy is the
/// record's file when the packaged record lists the same name with the same digest; the package itself is trusted.
/// </summary>
public static class ReleaseCheck
{
    /// <summary>The checked folders with their lists in a record, in check order.</summary>
    public static (string Folder, List<File2MD5Code> Files)[] Folders(HotUpdateConfig record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return
        [
            ("AssetBundle", record.AllAssetBundleFileMD5Codes),
            ("HotUpdateDlls", record.AllHotUpdateDllsFileMD5Codes),
            ("TextAB", record.AllTextABFileMD5Codes),
        ];
    }

    /// <summary>Whether the package holds every listed file as listed, so a folder absent from the persistent folder is served whole by it.</summary>
    public static bool PackageServes(IEnumerable<File2MD5Code> listed, IEnumerable<File2MD5Code> packaged)
    {
        ArgumentNullException.ThrowIfNull(listed);
        ArgumentNullException.ThrowIfNull(packaged);
        var inPackage = packaged.Select(f => (f.fileName, f.md5Code)).ToHashSet();
        return listed.All(f => inPackage.Contains((f.fileName, f.md5Code)));
    }

    /// <summary>
    /// Lists what breaks the invariant for <paramref name="record"/> (empty when it holds). Reads files for their
    /// digests through <paramref name="digest"/> (null: unreadable); any thread.
    /// </summary>
    public static List<string> Problems(HotUpdateConfig record, HotUpdateConfig packaged, string persistentPath, Func<string, string?> digest)
    {
        ArgumentNullException.ThrowIfNull(packaged);
        ArgumentNullException.ThrowIfNull(digest);
        var problems = new List<string>();
        var packagedFolders = Folders(packaged).ToDictionary(f => f.Folder, f => f.Files, StringComparer.Ordinal);
        foreach (var (folder, files) in Folders(record))
        {
            var inPackage = packagedFolders[folder].Select(f => (f.fileName, f.md5Code)).ToHashSet();
            foreach (var f in files)
            {
                var path = Path.Combine(persistentPath, folder, f.fileName);
                if (File.Exists(path))
                {
                    if (!string.Equals(digest(path), f.md5Code, StringComparison.Ordinal))
                    {
                        problems.Add(folder + "/" + f.fileName + " is not the record's file");
                    }
                }
                else if (!inPackage.Contains((f.fileName, f.md5Code)))
                {
                    problems.Add(folder + "/" + f.fileName + " is missing and the package holds another version of it");
                }
            }
        }

        return problems;
    }
}
