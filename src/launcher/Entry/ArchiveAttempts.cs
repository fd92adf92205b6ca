using System.Collections;
using Bramble.Tasks;
using Framework.Inner;

namespace GameShell.Launcher;

/// <summary>
/// One archive's download attempts as one loop: an attempt on one content host; when it fails the player's "RETRY"
/// starts the next attempt on the other host (the hosts alternate without limit), until one downloads the archive.
/// The loop runs in one frame task: retries never nest tasks. Main thread.
/// </summary>
internal sealed class ArchiveAttempts(PatchPassServices services, AssetHotUpdateData updateData, Action<DownloadedArchive, string> successAction)
{
    /// <summary>Text key of the dialog for a persistent data folder that cannot be used.</summary>
    private const string StorageUnusableKey = GameEntry.StorageUnusableKey;

    /// <summary>Runs attempts, the first on the second host when <paramref name="isReTry"/>, until one downloads the archive.</summary>
    public IEnumerator Run(bool isReTry)
    {
        var backup = isReTry;
        while (true)
        {
            var attempt = Start(backup);
            while (!attempt.Over)
            {
                attempt.Progress.Frame();

                // Still every frame; a poll lets a host that sleeps between frames idle while the bytes arrive.
                yield return WaitForPoll.Instance;
            }

            if (attempt.Succeeded)
            {
                yield break;
            }

            backup = !backup;
        }
    }

    private Attempt Start(bool isReTry)
    {
        var log = services.Log;
        var assetName = updateData.AssetName;
        var oversea = services.IsOversea();
        DownloadProgressView.ShowStart(services, assetName, updateData.AssetSize);
        var url = oversea ? updateData.DownloadUrl_Oversea : updateData.DownloadUrl;
        if (isReTry)
        {
            log.Info("换CDN重试");
            url = oversea ? updateData.DownloadUrl_Backup_Oversea : updateData.DownloadUrl_Backup;
        }

        var fileDir = services.ArchiveFolder(assetName);
        if (Directory.Exists(fileDir))
        {
            EmptyArchiveFolder(fileDir);
        }

        var attempt = new Attempt();
        var continueFilePath = Path.Combine(services.PersistentPath, "Temp", assetName + ".temp");
        var counts = services.RetryCounts;
        counts[assetName] = counts.TryGetValue(assetName, out var tries) ? tries + 1 : 1;

        var job = services.StartArchiveJob(
            url,
            continueFilePath,
            updateData.AssetSize,
            bytes =>
            {
                log.Info("[GameEntry]: " + assetName + "asset download success");
                log.Info("Decompress output path : " + fileDir);
                successAction(bytes, fileDir);
                attempt.End(success: true);
            },
            (error, delete) => Failed(attempt, url, continueFilePath, error, delete));
        attempt.Progress = new DownloadProgressView(services, assetName, job);
        return attempt;
    }

    private void Failed(Attempt attempt, string url, string continueFilePath, string error, bool delete)
    {
        var log = services.Log;
        var screen = services.Screen;
        var assetName = updateData.AssetName;
        log.Error("[GameEntry]: currentasset " + assetName + "down fail: " + error);
        if (delete && File.Exists(continueFilePath))
        {
            try
            {
                File.Delete(continueFilePath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Error("[GameEntry]: deleting the unusable partial file " + continueFilePath + " failed: " + ex.Message);
            }
        }

        if (error.StartsWith(ZipDownloadMachine.LocalFileErrorPrefix, StringComparison.Ordinal))
        {
            // The partial file cannot be written or read: a storage problem, not the network's.
            log.Error("[GameEntry]: the partial file of " + assetName + " cannot be used: " + error);
            if (error.StartsWith(ZipDownloadMachine.DiskFullErrorPrefix, StringComparison.Ordinal))
            {
                screen.ShowHint("DISKSPACENOTENOUGH", "QUIT", string.Empty, services.Quit, null);
            }
            else
            {
                screen.ShowHint(StorageUnusableKey, "RETRY", "QUIT", () => attempt.End(success: false), services.Quit);
            }

            return;
        }

        screen.ShowHint("DOWNLOADZIPFAILEDHINT", "RETRY", "QUIT", () => attempt.End(success: false), services.Quit);
        services.ReportDownloadFailure(assetName, url, error);
    }

    // Stale sub-folders go too: an archive may hold folders, and files left in them would survive the update.
    // What cannot be removed is logged; the digest check after unpacking judges what is left.
    private void EmptyArchiveFolder(string dir)
    {
        try
        {
            foreach (var file in Directory.GetFiles(dir))
            {
                File.Delete(file);
            }

            foreach (var sub in Directory.GetDirectories(dir))
            {
                Directory.Delete(sub, recursive: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            services.Log.Error("[GameEntry]: emptying " + dir + " before its download failed: " + ex.Message);
        }
    }

    // One attempt: over when the archive arrived, or when it failed and the player chose "RETRY".
    private sealed class Attempt
    {
        public bool Over { get; private set; }

        public bool Succeeded { get; private set; }

        public DownloadProgressView Progress { get; set; } = null!;

        public void End(bool success)
        {
            Over = true;
            Succeeded = success;
        }
    }
}
