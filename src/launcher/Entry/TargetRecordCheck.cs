using Bramble.Logging;

namespace GameShell.Launcher;

/// <summary>The checks a target record from the hot-patch service passes before planning. No state; main thread (it logs).</summary>
internal static class TargetRecordCheck
{
    // A record planning cannot work with counts as unreadable: an archive named twice, two archives of one
    // folder (their unpackings would overlap and each attempt empties the other's files), or files listed for a
    // folder whose archive the record does not carry (nothing could be queued to repair that folder).
    /// <summary>Whether planning can work with <paramref name="target"/>; the first reason it cannot is logged.</summary>
    public static bool IsPlannable(HotUpdateConfig target, Logger log)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var folders = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in target.AllAssetDatas)
        {
            if (!names.Add(a.AssetName))
            {
                log.Error("[GameEntry]: the target record lists the archive " + a.AssetName + " twice.");
                return false;
            }

            if (!folders.Add(a.FolderName))
            {
                log.Error("[GameEntry]: the target record lists a second archive of the folder of " + a.AssetName + ".");
                return false;
            }
        }

        foreach (var (folder, files) in CheckedFolders(target))
        {
            if (files.Count > 0 && !names.Contains(folder + ".zip"))
            {
                log.Error("[GameEntry]: the target record lists files of " + folder + " but no archive " + folder + ".zip.");
                return false;
            }
        }

        return true;
    }

    private static (string Folder, List<File2MD5Code> Files)[] CheckedFolders(HotUpdateConfig c) =>
    [
        ("AssetBundle", c.AllAssetBundleFileMD5Codes),
        ("HotUpdateDlls", c.AllHotUpdateDllsFileMD5Codes),
        ("TextAB", c.AllTextABFileMD5Codes),
    ];
}
