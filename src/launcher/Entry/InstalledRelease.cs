using Bramble.Logging;

namespace GameShell.Launcher;

/// <summary>
/// The start without an update: whether the installed content is exactly one release (<see cref="ReleaseCheck"/>),
/// and the fall-back to the packaged release when it is not. No state.
/// </summary>
internal static class InstalledRelease
{
    /// <summary>
    /// Why the installed content is not exactly one release: an interrupted update's marker (a marker holding the
    /// installed record was left by a kill right after the commit and counts as committed), and every file the
    /// readers would take that is not the record's. Reads every file: a worker's call.
    /// </summary>
    public static List<string> Problems(HotUpdateConfig installed, HotUpdateConfig packaged, string persistent)
    {
        var problems = new List<string>();
        if (UpdateMarker.IsSet(persistent))
        {
            var pending = File.ReadAllText(UpdateMarker.PathIn(persistent));
            if (!string.Equals(pending, installed.ToJson(indented: false), StringComparison.Ordinal))
            {
                problems.Add("an update was interrupted (" + UpdateMarker.FileName + ")");
            }
        }

        problems.AddRange(ReleaseCheck.Problems(installed, packaged, persistent, QuietDigest));
        return problems;
    }

    private static string? QuietDigest(string path)
    {
        try
        {
            return MD5.GetMD5HashFromFile(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Adoption again, throwing on the first file system error: the record first, then every downloaded folder the
    /// readers would take files from, then the marker.
    /// </summary>
    /// <exception cref="IOException">A file or folder cannot be written or removed.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder cannot be changed.</exception>
    public static void AdoptPackagedAgain(HotUpdateConfig packaged, string persistent, Logger log)
    {
        ArgumentNullException.ThrowIfNull(packaged);
        ArgumentNullException.ThrowIfNull(log);
        RecordFile.Write(Path.Combine(persistent, GameEntry.HotUpdateConfgFileName), packaged.ToJson(indented: true));
        var folders = ReleaseCheck.Folders(packaged).Select(f => f.Folder)
            .Concat(packaged.AllAssetDatas.Where(a => RecordPaths.IsSafeArchiveName(a.AssetName)).Select(a => a.FolderName))
            .Distinct(StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            var dir = Path.Combine(persistent, folder);
            if (Directory.Exists(dir))
            {
                log.Info("存在旧资源文件夹" + folder + "，删除其下的所有旧资源文件！");
                Directory.Delete(dir, recursive: true);
            }
        }

        UpdateMarker.Clear(persistent);
    }
}
