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

    // The unpack failures of this run, and the archive versions downloading again cannot help.
    private readonly UnpackFailureLedger unpackFailures = new();

    // Causes of the unpack failures of the current pass, by archive name; written by the unpacking workers.
    private ConcurrentDictionary<string, UnzipFailure> unzipFailures => unpackFailures.Current;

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
        var check = Task.Run(() => InstalledRelease.Problems(installed, packaged, persistent));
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

    // Adoption again: the record in memory first, then the files (throwing on the first file system error).
    private void AdoptPackagedAgain(HotUpdateConfig packaged)
    {
        persistantHotUpdateConfig = packaged;
        InstalledRelease.AdoptPackagedAgain(packaged, PersistentPath, Engine.Log);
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

    // After a verification that queued archives again: the causes the unpacking reported decide the dialog.
    // Returns false when a dialog other than "FILEBROKENHINT" was shown (the queue is then dropped).
    private bool ShowUnpackFailureDialog()
    {
        var verdict = unpackFailures.Judge(downloadingAssets.ToList(), Engine.Log);
        if (verdict.NoSpace is { } noSpace)
        {
            downloadingAssets.Clear();
            Engine.Log.Error("[GameEntry]: the disk is full: " + noSpace.Message);
            ShowHint("DISKSPACENOTENOUGH", "QUIT", string.Empty, Engine.Quit, null);
            return false;
        }

        if (verdict.WriteFailed is { } writeFailed)
        {
            // "RETRY" runs another pass for the queued archives: emptying their folders may clear what blocked the write.
            Engine.Log.Error("[GameEntry]: the persistent data folder cannot be written: " + writeFailed.Message);
            ShowHint(StorageUnusableKey, "RETRY", "QUIT", () => StartTask(DownloadAllNeedDownloadAssets_IE()), Engine.Quit);
            return false;
        }

        if (verdict.FailedAgain.Count > 0)
        {
            downloadingAssets.Clear();
            ShowCannotInstall("failed to unpack again after a new download, the same way: " + string.Join(", ", verdict.FailedAgain));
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
        var known = unpackFailures.KnownUninstallable(downloadingAssets);
        if (known.Count == 0)
        {
            return false;
        }

        downloadingAssets.Clear();
        ShowCannotInstall("the service still serves archives that could not be unpacked: " + string.Join(", ", known));
        return true;
    }
}
