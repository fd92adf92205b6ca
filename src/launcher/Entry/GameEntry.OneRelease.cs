using System.Collections;
using System.Collections.Concurrent;
using Framework.Inner;

namespace GameShell.Launcher;

// What runs is exactly one release (ReleaseCheck): the start without an update checks the installed content and
// falls back to the packaged release when it is not one release; local storage problems end in a dialog that
// names them; an archive that fails to unpack the same way after a re-download is not fetched a third time.
public sealed partial class GameEntry
{
    /// <summary>Text key of the dialog for a persistent data folder that cannot be used.</summary>
    public const string StorageUnusableKey = "STORAGEUNUSABLE";

    /// <summary>Text key of the dialog for an update whose archives cannot be unpacked by this app.</summary>
    public const string CannotInstallKey = "UPDATECANNOTINSTALL";

    // Causes of the unpack failures of the current pass, by archive name; written by the unpacking workers.
    private readonly ConcurrentDictionary<string, UnzipFailure> unzipFailures = new(StringComparer.Ordinal);

    // Per archive version ("name@version"): the permanent cause of its last failed unpack in this run, and the
    // versions that failed twice the same way (downloading them again cannot help).
    private readonly Dictionary<string, UnzipFailureKind> permanentFailures = new(StringComparer.Ordinal);
    private readonly HashSet<string> uninstallable = new(StringComparer.Ordinal);

    // The start without an update: the installed content runs only when it is one release; otherwise the
    // packaged release is adopted again (the record written, the downloaded folders removed) and runs.
    private IEnumerator EnterOneRelease_IE()
    {
        var installed = persistantHotUpdateConfig;
        var packaged = streamingHotUpdateConfig;
        if (installed is null || packaged is null)
        {
            LoadCodeModules();
            yield break;
        }

        var persistent = PersistentPath;
        var check = Task.Run(() => InstalledProblems(installed, packaged, persistent));
        while (!check.IsCompleted)
        {
            yield return null;
        }

        var problems = check.IsCompletedSuccessfully ? check.Result : ["the check failed: " + check.Exception?.GetBaseException().Message];
        if (problems.Count == 0)
        {
            LoadCodeModules();
            yield break;
        }

        Engine.Log.Warning("[GameEntry]: the installed content is not one release (" + string.Join("; ", problems.Take(5)) + (problems.Count > 5 ? "; …" : string.Empty) + "); the packaged release is used again.");
        try
        {
            AdoptPackagedAgain(packaged);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ShowStorageProblem("falling back to the packaged release failed", ex, DownloadHotUpdateConfigLogic);
            yield break;
        }

        LoadCodeModules();
    }

    // Any thread. A marker whose record is the installed one was left by a kill right after the commit.
    private static List<string> InstalledProblems(HotUpdateConfig installed, HotUpdateConfig packaged, string persistent)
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

    // Adoption again, throwing on the first file system error: the record first, then every downloaded
    // folder the readers would take files from, then the marker.
    private void AdoptPackagedAgain(HotUpdateConfig packaged)
    {
        var persistent = PersistentPath;
        persistantHotUpdateConfig = packaged;
        RecordFile.Write(Path.Combine(persistent, HotUpdateConfgFileName), packaged.ToJson(indented: true));
        var folders = ReleaseCheck.Folders(packaged).Select(f => f.Folder)
            .Concat(packaged.AllAssetDatas.Where(a => RecordPaths.IsSafeArchiveName(a.AssetName)).Select(a => a.FolderName))
            .Distinct(StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            var dir = Path.Combine(persistent, folder);
            if (Directory.Exists(dir))
            {
                Engine.Log.Info("存在旧资源文件夹" + folder + "，删除其下的所有旧资源文件！");
                Directory.Delete(dir, recursive: true);
            }
        }

        UpdateMarker.Clear(persistent);
    }

    /// <summary>
    /// A local storage problem: a full disk gets "DISKSPACENOTENOUGH" ("QUIT"); anything else (read-only, not a
    /// folder, access denied) the unusable-folder dialog with "RETRY" (<paramref name="retry"/>) and "QUIT".
    /// The log names what was done and the cause.
    /// </summary>
    private void ShowStorageProblem(string what, Exception ex, Action retry)
    {
        Engine.Log.Error("[GameEntry]: " + what + ": " + ex.Message);
        if (IsDiskFull(ex))
        {
            ShowHint("DISKSPACENOTENOUGH", "QUIT", string.Empty, Engine.Quit, null);
            return;
        }

        ShowHint(StorageUnusableKey, "RETRY", "QUIT", retry, Engine.Quit);
    }

    // ENOSPC on Unix; ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
    private static bool IsDiskFull(Exception ex) => ex is IOException && (ex.HResult & 0xFFFF) is 28 or 39 or 112;

    private static string VersionKey(AssetHotUpdateData a) => a.AssetName + "@" + a.AssetVer;

    // After a verification that queued archives again: the causes the unpacking reported decide the dialog.
    // Returns false when a dialog other than "FILEBROKENHINT" was shown (the queue is then dropped).
    private bool ShowUnpackFailureDialog()
    {
        var failures = unzipFailures.ToArray();
        unzipFailures.Clear();
        var queued = downloadingAssets.ToList();
        foreach (var (name, failure) in failures)
        {
            Engine.Log.Error("[GameEntry]: unpacking " + name + " failed (" + failure.Kind + "): " + failure.Message);
        }

        var noSpace = failures.Where(f => f.Value.Kind == UnzipFailureKind.NoSpace).Select(f => f.Value).FirstOrDefault();
        var writeFailed = failures.Where(f => f.Value.Kind == UnzipFailureKind.WriteFailed).Select(f => f.Value).FirstOrDefault();
        var again = new List<string>();
        foreach (var a in queued)
        {
            var key = VersionKey(a);
            if (failures.FirstOrDefault(f => f.Key == a.AssetName).Value is { IsPermanentForSameBytes: true } permanent)
            {
                if (permanentFailures.TryGetValue(key, out var before) && before == permanent.Kind)
                {
                    uninstallable.Add(key);
                    again.Add(a.AssetName + " (" + permanent.Kind + ")");
                }

                permanentFailures[key] = permanent.Kind;
            }
            else
            {
                permanentFailures.Remove(key);
            }
        }

        if (noSpace is not null)
        {
            downloadingAssets.Clear();
            Engine.Log.Error("[GameEntry]: the disk is full: " + noSpace.Message);
            ShowHint("DISKSPACENOTENOUGH", "QUIT", string.Empty, Engine.Quit, null);
            return false;
        }

        if (writeFailed is not null)
        {
            // "RETRY" runs another pass for the queued archives: emptying their folders may clear what blocked the write.
            Engine.Log.Error("[GameEntry]: the persistent data folder cannot be written: " + writeFailed.Message);
            ShowHint(StorageUnusableKey, "RETRY", "QUIT", () => StartTask(DownloadAllNeedDownloadAssets_IE()), Engine.Quit);
            return false;
        }

        if (again.Count > 0)
        {
            downloadingAssets.Clear();
            ShowCannotInstall("failed to unpack again after a new download, the same way: " + string.Join(", ", again));
            return false;
        }

        return true;
    }

    // The update cannot be installed by this app now: "CONFIRM" plays what runs as one release, "RETRY" asks
    // the hot-patch service again (it may serve a mended release by then).
    private void ShowCannotInstall(string why)
    {
        Engine.Log.Error("[GameEntry]: the update cannot be installed now: " + why);
        ShowHint(CannotInstallKey, "CONFIRM", "RETRY", EnterGameWithoutUpdate, DownloadHotUpdateConfigLogic);
    }

    // Planning after "RETRY": archive versions that already failed twice the same way are not downloaded again.
    private bool QueuesUninstallable()
    {
        var known = downloadingAssets.Where(a => uninstallable.Contains(VersionKey(a))).Select(a => a.AssetName).ToList();
        if (known.Count == 0)
        {
            return false;
        }

        downloadingAssets.Clear();
        ShowCannotInstall("the service still serves archives that could not be unpacked: " + string.Join(", ", known));
        return true;
    }
}
