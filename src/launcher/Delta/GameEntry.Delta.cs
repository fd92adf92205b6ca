using System.Collections;
using System.Globalization;
using Framework.Inner;
using VeltoNS;

namespace GameShell.Launcher;

// Delta updates: an archive whose installed version has a delta in the target record is built from its installed
// folder and the delta in a staging folder and switched in; any failure falls back to the full archive once.
public sealed partial class GameEntry
{
    /// <summary>The folder of the persistent data folder that delta applies stage their new folders in.</summary>
    public const string DeltaStagingFolderName = "DeltaStaging";

    // Archives whose delta was tried in this run: every later download of them is the full archive.
    private readonly HashSet<string> deltaTried = new(StringComparer.Ordinal);

    /// <summary>The delta this run would download for <paramref name="target"/> over <paramref name="installed"/>, or null for the full archive.</summary>
    public AssetDelta? DeltaFor(AssetHotUpdateData target, HotUpdateConfig installed)
    {
        ArgumentNullException.ThrowIfNull(target);
        return deltaTried.Contains(target.AssetName) ? null : DeltaChoice.For(target, installed, PersistentPath);
    }

    // What planning counts for an archive: its delta when one will be tried, else the full archive.
    private long PlannedBytes(AssetHotUpdateData target, HotUpdateConfig installed) => DeltaFor(target, installed)?.DeltaSize ?? target.AssetSize;

    private void LogPlannedDownload(AssetHotUpdateData target, HotUpdateConfig installed)
    {
        if (target.AssetDeltasProblem is { } problem)
        {
            Engine.Log.Warning("[GameEntry]: the deltas of " + target.AssetName + " are not used: " + problem);
        }

        var delta = DeltaFor(target, installed);
        Engine.Log.Info(delta is null
            ? string.Format(CultureInfo.InvariantCulture, "[GameEntry]: {0}: full, {1} bytes", target.AssetName, target.AssetSize)
            : string.Format(CultureInfo.InvariantCulture, "[GameEntry]: {0}: delta from {1}, {2} bytes", target.AssetName, delta.FromVer, delta.DeltaSize));
    }

    /// <summary>Whether a delta update of an archive ended with its new folder in place.</summary>
    private sealed class DeltaOutcome
    {
        public bool Applied;
    }

    // The delta path of one archive of the pass. On success the folder holds the target's files (the pass's digest
    // check and commit follow as for a full archive); on any failure nothing of the installed folder was changed
    // and the caller downloads the full archive.
    private IEnumerator DeltaUpdate_IE(AssetHotUpdateData target, AssetDelta delta, DeltaOutcome outcome)
    {
        deltaTried.Add(target.AssetName);
        var installed = persistantHotUpdateConfig ?? new HotUpdateConfig();
        var goal = serverHotUpdateConfig ?? new HotUpdateConfig();
        var folder = ArchiveFolder(target.AssetName);
        var installedFiles = DeltaChoice.InstalledFiles(installed, target.FolderName) ?? [];
        var targetFiles = DeltaChoice.InstalledFiles(goal, target.FolderName);
        if (targetFiles is null)
        {
            FallBack(target, "the target record lists no files of " + target.FolderName);
            yield break;
        }

        // A folder that fails the installed record may already be the target's: an earlier run switched it in and was
        // killed before the commit. It is kept; the pass's digest check and commit follow as after an apply.
        var check = Task.Run(() => DeltaChoice.FolderProblem(folder, installedFiles) is { } problem
            ? (problem, DeltaChoice.HoldsExactly(folder, targetFiles))
            : ((string?)null, false));
        while (!check.IsCompleted)
        {
            yield return null;
        }

        var (folderProblem, holdsTarget) = check.IsCompletedSuccessfully ? check.Result : ("the check failed: " + check.Exception?.GetBaseException().Message, false);
        if (holdsTarget)
        {
            Engine.Log.Info("[GameEntry]: " + target.AssetName + " already holds the files of version " + target.AssetVer + " (an interrupted update switched them in); nothing is downloaded for it.");
            outcome.Applied = true;
            Interlocked.Decrement(ref needDownloadAmount);
            yield break;
        }

        if (folderProblem is not null)
        {
            FallBack(target, "the installed folder does not pass the installed record's digests (" + folderProblem + ")");
            yield break;
        }

        var received = new DeltaDownload();
        yield return DownloadDelta_IE(target, delta, received, isReTry: false);
        if (received.Bytes is null)
        {
            yield return DownloadDelta_IE(target, delta, received, isReTry: true);
        }

        if (received.Bytes is not { } bytes)
        {
            FallBack(target, "the delta could not be downloaded (" + received.Error + ")");
            yield break;
        }

        var staging = Path.Combine(PersistentPath, DeltaStagingFolderName, target.FolderName);
        var password = ArchivePassword;
        var request = new DeltaApplyRequest
        {
            InstalledFolder = folder,
            InstalledFiles = installedFiles,
            DeltaBytes = bytes,
            Password = password,
            TargetFiles = targetFiles,
            StagingFolder = Path.Combine(staging, "build"),
            ArchiveName = target.AssetName,
            FromVer = delta.FromVer,
            ToVer = target.AssetVer,
        };
        SetProgressText("WAITINGASSETUNZIPOVER");
        var persistent = PersistentPath;
        var marker = UpdateMarkerRecord();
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
        Engine.Log.Info(string.Format(
            CultureInfo.InvariantCulture,
            "[GameEntry]: {0} was updated by its delta from {1} ({2} linked, {3} copied, {4} new, {5} patched, {6} removed)",
            target.AssetName, delta.FromVer, result.Linked, result.Copied, result.Unpacked, result.Patched, result.Removed));
        outcome.Applied = true;
        Interlocked.Decrement(ref needDownloadAmount);
    }

    private void FallBack(AssetHotUpdateData target, string cause)
    {
        Engine.Log.Warning("[GameEntry]: the delta of " + target.AssetName + " is not used: " + cause + "; downloading the full archive.");
        var partial = DeltaPartialPath(target.AssetName);
        if (File.Exists(partial))
        {
            try
            {
                File.Delete(partial);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Engine.Log.Error("[GameEntry]: deleting the partial file " + partial + " failed: " + ex.Message);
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

    // What an interrupted apply or switch left (a staged folder, an old folder put aside) goes with the partial files.
    private IEnumerator RemoveDeltaStaging_IE()
    {
        var staging = Path.Combine(PersistentPath, DeltaStagingFolderName);
        if (!Directory.Exists(staging))
        {
            yield break;
        }

        var removal = Task.Run(() => Directory.Delete(staging, recursive: true));
        while (!removal.IsCompleted)
        {
            yield return null;
        }

        if (removal.Exception is { } ex)
        {
            Engine.Log.Error("[GameEntry]: removing the delta staging folder " + staging + " failed: " + ex.GetBaseException().Message);
        }
    }

    private string DeltaPartialPath(string assetName) => Path.Combine(PersistentPath, "Temp", assetName + ".delta.temp");

    private sealed class DeltaDownload
    {
        public byte[]? Bytes;
        public string Error = string.Empty;
    }

    // One attempt on one host: the same resumable job and progress texts as the full archive, into the delta's own
    // partial file; the received bytes must have the record's size and digest.
    private IEnumerator DownloadDelta_IE(AssetHotUpdateData target, AssetDelta delta, DeltaDownload into, bool isReTry)
    {
        var assetName = target.AssetName;
        var cgi = VeltoSdk.getInstance().getCgi() ?? string.Empty;
        var oversea = OverseaChannels.Contains(cgi);
        var url = oversea ? delta.DownloadUrl_Oversea : delta.DownloadUrl;
        if (isReTry)
        {
            Engine.Log.Info("换CDN重试");
            url = oversea ? delta.DownloadUrl_Backup_Oversea : delta.DownloadUrl_Backup;
        }

        SetProgressFormat(assetName, "0", (delta.DeltaSize / MegaByte).ToString("0.00", TextCulture), "0");
        var partial = DeltaPartialPath(assetName);
        var over = false;
        var job = Download.Instance.DownloadZipFile(
            url,
            partial,
            delta.DeltaSize,
            bytes =>
            {
                over = true;
                into.Error = BytesProblem(bytes, delta) ?? string.Empty;
                into.Bytes = into.Error.Length == 0 ? bytes : null;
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
                        Engine.Log.Error("[GameEntry]: deleting the unusable partial file " + partial + " failed: " + ex.Message);
                    }
                }
            });
        var progress = new DownloadProgress(this, assetName, job);
        while (!over)
        {
            progress.Frame();
            yield return null;
        }

        if (into.Bytes is null)
        {
            Engine.Log.Error("[GameEntry]: the delta of " + assetName + " from " + url + " failed: " + into.Error);
        }
    }

    private static string? BytesProblem(byte[] bytes, AssetDelta delta)
    {
        if (bytes.LongLength != delta.DeltaSize)
        {
            return string.Format(CultureInfo.InvariantCulture, "the delta has {0} bytes, the record says {1}", bytes.LongLength, delta.DeltaSize);
        }

        var digest = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
        return string.Equals(digest, delta.DeltaMD5, StringComparison.Ordinal) ? null : "the delta's MD5 is " + digest + ", the record says " + delta.DeltaMD5;
    }
}
