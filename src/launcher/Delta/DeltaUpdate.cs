using System.Collections;
using System.Globalization;
using Framework.Inner;

namespace GameShell.Launcher;

/// <summary>
/// The delta path of one archive: the delta downloaded (first host, then the backup host; in memory within the
/// memory budget, otherwise into its partial file; it must have the record's size and MD5), built from the
/// installed folder in a staging folder on a worker and switched in. On success (<see cref="Applied"/>) the folder
/// holds the target's files and the pass's digest check and commit follow as for a full archive; on any failure
/// nothing of the installed folder was changed, the cause is logged and the caller downloads the full archive. A
/// frame task on the main thread.
/// </summary>
internal sealed class DeltaUpdate(PatchPassServices services, string password)
{
    /// <summary>Whether the run ended with the new folder in place.</summary>
    public bool Applied { get; private set; }

    // The delta path of one archive of the pass. On success the folder holds the target's files (the pass's digest
    // check and commit follow as for a full archive); on any failure nothing of the installed folder was changed
    // and the caller downloads the full archive.
    public IEnumerator Run(AssetHotUpdateData target, AssetDelta delta, HotUpdateConfig installed, HotUpdateConfig goal)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(delta);
        var folder = services.ArchiveFolder(target.AssetName);
        var installedFiles = DeltaChoice.InstalledFiles(installed, target.FolderName) ?? [];
        var targetFiles = DeltaChoice.InstalledFiles(goal, target.FolderName);
        if (targetFiles is null)
        {
            FallBack(target, "the target record lists no files of " + target.FolderName);
            yield break;
        }

        // Planning checked the installed folder; the applier checks every file it keeps or patches again.
        var received = new DeltaDownload();
        yield return DownloadDelta_IE(target, delta, received, isReTry: false);
        if (received.Archive is null)
        {
            yield return DownloadDelta_IE(target, delta, received, isReTry: true);
        }

        if (received.Archive is not { } archive)
        {
            FallBack(target, "the delta could not be downloaded (" + received.Error + ")");
            yield break;
        }

        var staging = Path.Combine(services.PersistentPath, GameEntry.DeltaStagingFolderName, target.FolderName);
        var request = new DeltaApplyRequest
        {
            InstalledFolder = folder,
            InstalledFiles = installedFiles,
            DeltaBytes = archive.Bytes,
            DeltaPath = archive.FilePath,
            Password = password,
            TargetFiles = targetFiles,
            StagingFolder = Path.Combine(staging, "build"),
            ArchiveName = target.AssetName,
            FromVer = delta.FromVer,
            ToVer = target.AssetVer,
        };
        services.Screen.ShowProgressKey("WAITINGASSETUNZIPOVER");
        var persistent = services.PersistentPath;
        var marker = goal.ToJson(indented: false);
        var apply = Task.Run(() => ApplyAndSwitch(request, staging, folder, persistent, marker));
        while (!apply.IsCompleted)
        {
            yield return null;
        }

        var failure = apply.IsCompletedSuccessfully ? apply.Result.Failure : "applying failed: " + apply.Exception?.GetBaseException().Message;
        if (failure is not null)
        {
            FallBack(target, failure);
            yield break;
        }

        var result = apply.Result.Result!;
        services.Log.Info(string.Format(
            CultureInfo.InvariantCulture,
            "[GameEntry]: {0} was updated by its delta from {1} ({2} linked, {3} copied, {4} new, {5} patched, {6} removed)",
            target.AssetName, delta.FromVer, result.Linked, result.Copied, result.Unpacked, result.Patched, result.Removed));
        Applied = true;
    }

    /// <summary>Logs why the delta of <paramref name="target"/> is not used and removes its partial file.</summary>
    public void FallBack(AssetHotUpdateData target, string cause)
    {
        services.Log.Warning("[GameEntry]: the delta of " + target.AssetName + " is not used: " + cause + "; downloading the full archive.");
        var partial = DeltaPartialPath(target.AssetName);
        if (File.Exists(partial))
        {
            try
            {
                File.Delete(partial);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                services.Log.Error("[GameEntry]: deleting the partial file " + partial + " failed: " + ex.Message);
            }
        }
    }

    // A worker's call: stale staging from an interrupted run is removed first; the switch follows a checked build
    // and the update marker, so that a kill before it leaves the installed release as it was, one release.
    private static (DeltaApplyResult? Result, string? Failure) ApplyAndSwitch(DeltaApplyRequest request, string staging, string folder, string persistent, string marker)
    {
        try
        {
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }

            Directory.CreateDirectory(staging);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (null, "the staging folder cannot be prepared: " + ex.Message);
        }

        var result = DeltaApplier.Apply(request);
        if (result.Failure is { } failure)
        {
            return (null, failure.Kind + (failure.FilePath is null ? string.Empty : " (" + failure.FilePath + ")") + ": " + failure.Message);
        }

        try
        {
            if (!UpdateMarker.IsSet(persistent))
            {
                UpdateMarker.Set(persistent, marker);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (null, "the update marker cannot be written: " + ex.Message);
        }

        try
        {
            DeltaSwitch.Run(result.Folder!, folder, Path.Combine(staging, "old"));
            Directory.Delete(staging, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Still staged: the old folder was put back where it could be; the full archive mends the rest. Moved in:
            // only the clean-up failed, and the pass's digest check judges the folder.
            if (Directory.Exists(result.Folder!))
            {
                return (null, "switching the new folder in failed: " + ex.Message);
            }
        }

        return (result, null);
    }

    private string DeltaPartialPath(string assetName) => Path.Combine(services.PersistentPath, "Temp", assetName + ".delta.temp");

    private sealed class DeltaDownload
    {
        public DownloadedArchive? Archive;
        public string Error = string.Empty;
    }

    // One attempt on one host: the same resumable job and progress texts as the full archive, into the delta's own
    // partial file; the received bytes must have the record's size and digest.
    private IEnumerator DownloadDelta_IE(AssetHotUpdateData target, AssetDelta delta, DeltaDownload into, bool isReTry)
    {
        var assetName = target.AssetName;
        var oversea = services.IsOversea();
        var url = oversea ? delta.DownloadUrl_Oversea : delta.DownloadUrl;
        if (isReTry)
        {
            services.Log.Info("换CDN重试");
            url = oversea ? delta.DownloadUrl_Backup_Oversea : delta.DownloadUrl_Backup;
        }

        DownloadProgressView.ShowStart(services, assetName, delta.DeltaSize);
        var partial = DeltaPartialPath(assetName);
        var over = false;
        DownloadedArchive? arrived = null;
        into.Archive = null;
        var job = services.StartArchiveJob(
            url,
            partial,
            delta.DeltaSize,
            archive =>
            {
                over = true;
                arrived = archive;
            },
            (error, delete) =>
            {
                over = true;
                into.Error = error;
                if (delete && File.Exists(partial))
                {
                    try
                    {
                        File.Delete(partial);
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        services.Log.Error("[GameEntry]: deleting the unusable partial file " + partial + " failed: " + ex.Message);
                    }
                }
            });
        var progress = new DownloadProgressView(services, assetName, job);
        while (!over)
        {
            progress.Frame();
            yield return null;
        }

        if (arrived is { } candidate)
        {
            // Hashing a delta of up to the memory budget, or a file of any size, is work for a worker.
            var check = Task.Run(() => ArchiveProblem(candidate, delta));
            while (!check.IsCompleted)
            {
                yield return null;
            }

            into.Error = check.IsCompletedSuccessfully
                ? check.Result ?? string.Empty
                : "the delta cannot be read: " + check.Exception?.GetBaseException().Message;
            into.Archive = into.Error.Length == 0 ? candidate : null;
        }

        if (into.Archive is null)
        {
            services.Log.Error("[GameEntry]: the delta of " + assetName + " from " + url + " failed: " + into.Error);
        }
    }

    // The record's size and MD5, of the bytes in memory or of the complete partial file.
    private static string? ArchiveProblem(DownloadedArchive archive, AssetDelta delta)
    {
        if (archive.Length != delta.DeltaSize)
        {
            return string.Format(CultureInfo.InvariantCulture, "the delta has {0} bytes, the record says {1}", archive.Length, delta.DeltaSize);
        }

        string digest;
        if (archive.Bytes is { } bytes)
        {
#pragma warning disable CA5351 // MD5 is the digest the version record lists; it checks integrity, not secrecy.
            digest = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
#pragma warning restore CA5351
        }
        else
        {
            using var file = new FileStream(archive.FilePath!, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            if (file.Length != delta.DeltaSize)
            {
                return string.Format(CultureInfo.InvariantCulture, "the delta has {0} bytes, the record says {1}", file.Length, delta.DeltaSize);
            }

#pragma warning disable CA5351 // MD5 is the digest the version record lists; it checks integrity, not secrecy.
            digest = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(file));
#pragma warning restore CA5351
        }

        return string.Equals(digest, delta.DeltaMD5, StringComparison.Ordinal) ? null : "the delta's MD5 is " + digest + ", the record says " + delta.DeltaMD5;
    }
}
