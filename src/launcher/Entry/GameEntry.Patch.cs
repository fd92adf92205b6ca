using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using Bramble.Logging;
using Bramble.Tasks;
using Framework.Inner;
using VeltoNS;

namespace GameShell.Launcher;

public sealed partial class GameEntry
{
    private const float MegaByte = 1_048_576f;

    private static readonly string[] OverseaChannels = ["korrin_wraithgat", "korrin_wraithhwt", "korrin_wraithjp"];

    // Lowered by thread-pool workers when an unpacking ends; the main thread only reads it.
    private int needDownloadAmount;

    /// <summary>The pending-unpack count of the current pass.</summary>
    public int NeedDownloadAmount => Volatile.Read(ref needDownloadAmount);

    /// <summary>One download pass over the queued archives, then the wait for the unpacking and the verification.</summary>
    public IEnumerator DownloadAllNeedDownloadAssets_IE()
    {
        unzipFailures.Clear();
        Volatile.Write(ref needDownloadAmount, downloadingAssets.Count);
        while (downloadingAssets.Count > 0)
        {
            var next = downloadingAssets.Dequeue();
            var name = next.AssetName;
            if (DeltaFor(next, persistantHotUpdateConfig ?? new HotUpdateConfig()) is { } delta)
            {
                // A delta changes the installed folder only at its switch, which sets the marker itself.
                var outcome = new DeltaOutcome();
                yield return DeltaUpdate_IE(next, delta, outcome);
                if (outcome.Applied)
                {
                    continue;
                }
            }

            if (!MarkUpdateStarted())
            {
                // Nothing of this archive was changed: the retried pass takes it again.
                downloadingAssets.Enqueue(next);
                yield break;
            }

            yield return DownloadSingleZipFile(next, (bytes, folder) => OnArchiveDownloaded(name, bytes, folder), false);
        }

        if (Volatile.Read(ref needDownloadAmount) > 0)
        {
            SetProgressText("WAITINGASSETUNZIPOVER");
            while (Volatile.Read(ref needDownloadAmount) > 0)
            {
                yield return null;
            }
        }

        SetProgressText("ASSETUPDATEOVER");
        yield return new WaitForSeconds(0.5f);
        yield return OnAllAssetDownloadOver_IE();
    }

    // From the first changed folder until the commit, the folders may hold parts of two releases: the marker says
    // so. Set before a full archive empties its folder; false (with the storage dialog shown) when it cannot be.
    private bool MarkUpdateStarted()
    {
        if (UpdateMarker.IsSet(PersistentPath))
        {
            return true;
        }

        try
        {
            UpdateMarker.Set(PersistentPath, UpdateMarkerRecord());
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ShowStorageProblem("the update marker cannot be written; nothing was changed", ex, () => StartTask(DownloadAllNeedDownloadAssets_IE()));
            return false;
        }
    }

    private string UpdateMarkerRecord() => (serverHotUpdateConfig ?? new HotUpdateConfig()).ToJson(indented: false);

    /// <summary>Downloads one archive from the host the channel code selects; each failure waits for the player.</summary>
    public IEnumerator DownloadSingleZipFile(AssetHotUpdateData updateData, Action<byte[], string> successAction, bool isReTry)
    {
        var assetName = updateData.AssetName;
        var cgi = VeltoSdk.getInstance().getCgi() ?? string.Empty;
        var oversea = OverseaChannels.Contains(cgi);
        SetProgressFormat(assetName, "0", (updateData.AssetSize / MegaByte).ToString("0.00", TextCulture), "0");
        var url = oversea ? updateData.DownloadUrl_Oversea : updateData.DownloadUrl;
        if (isReTry)
        {
            Engine.Log.Info("换CDN重试");
            url = oversea ? updateData.DownloadUrl_Backup_Oversea : updateData.DownloadUrl_Backup;
        }

        var fileDir = ArchiveFolder(assetName);
        if (Directory.Exists(fileDir))
        {
            EmptyArchiveFolder(fileDir);
        }

        var isDownloadOver = false;
        var isDownloadSuccess = false;
        var continueFilePath = Path.Combine(PersistentPath, "Temp", assetName + ".temp");
        fileDownloadRetryTime[assetName] = fileDownloadRetryTime.TryGetValue(assetName, out var tries) ? tries + 1 : 1;

        var job = Download.Instance.DownloadZipFile(
            url,
            continueFilePath,
            updateData.AssetSize,
            bytes =>
            {
                Engine.Log.Info("[GameEntry]: " + assetName + "asset download success");
                Engine.Log.Info("Decompress output path : " + fileDir);
                successAction(bytes, fileDir);
                isDownloadOver = true;
                isDownloadSuccess = true;
            },
            (error, delete) =>
            {
                Engine.Log.Error("[GameEntry]: currentasset " + assetName + "down fail: " + error);
                if (delete && File.Exists(continueFilePath))
                {
                    try
                    {
                        File.Delete(continueFilePath);
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        Engine.Log.Error("[GameEntry]: deleting the unusable partial file " + continueFilePath + " failed: " + ex.Message);
                    }
                }

                if (error.StartsWith(ZipDownloadMachine.LocalFileErrorPrefix, StringComparison.Ordinal))
                {
                    // The partial file cannot be written or read: a storage problem, not the network's.
                    var full = error.StartsWith(ZipDownloadMachine.DiskFullErrorPrefix, StringComparison.Ordinal);
                    Engine.Log.Error("[GameEntry]: the partial file of " + assetName + " cannot be used: " + error);
                    if (full)
                    {
                        ShowHint("DISKSPACENOTENOUGH", "QUIT", string.Empty, Engine.Quit, null);
                    }
                    else
                    {
                        ShowHint(StorageUnusableKey, "RETRY", "QUIT", () =>
                        {
                            isDownloadOver = true;
                            isDownloadSuccess = false;
                        }, Engine.Quit);
                    }

                    return;
                }

                ShowHint(
                    "DOWNLOADZIPFAILEDHINT",
                    "RETRY",
                    "QUIT",
                    () =>
                    {
                        isDownloadOver = true;
                        isDownloadSuccess = false;
                    },
                    Engine.Quit);
                var installed = persistantHotUpdateConfig ?? new HotUpdateConfig();
                SendEvent("hotpatch_download_fail", [
                    ("url", url),
                    ("retry_time", Decimal(fileDownloadRetryTime[assetName])),
                    ("retry_all_time", "True"),
                    ("fail_reason", error),
                    ("game_version", installed.GameVer),
                    ("game_version_code", Decimal(installed.GameVerInnerCode)),
                ]);
                SendFinish(success: false, needUpdate: true);
            });
        var progress = new DownloadProgress(this, assetName, job);

        while (true)
        {
            if (isDownloadOver)
            {
                if (!isDownloadSuccess)
                {
                    yield return DownloadSingleZipFile(updateData, successAction, !isReTry);
                }

                yield break;
            }

            progress.Frame();
            yield return null;
        }
    }

    // The bar every frame; received, total and speed figures every half second.
    private sealed class DownloadProgress(GameEntry entry, string assetName, DownloadMachine job)
    {
        private float _counter;
        private ulong _shown;

        public void Frame()
        {
            _counter += entry.Engine.Time.DeltaTime;
            if (_counter >= 0.5f)
            {
                _counter -= 0.5f;
                var already = job.EverDownloadDataLength();
                entry.SetProgressFormat(
                    assetName,
                    (already / MegaByte).ToString("0.00", entry.TextCulture),
                    (job.GetNeedDownloadDataLength() / MegaByte).ToString("0.00", entry.TextCulture),
                    ((already - (float)_shown) / MegaByte * 2).ToString("0.00", entry.TextCulture));
                _shown = already;
            }

            entry.SetFill(job.GetDownloadProgress());
        }
    }

    /// <summary>Digest check of the three folders, clean-up of the partial files, then another pass or the commit.</summary>
    public IEnumerator OnAllAssetDownloadOver_IE()
    {
        var target = serverHotUpdateConfig ?? new HotUpdateConfig();
        SetProgressText("CHECKFILECORRECTNESS");

        var bundleDir = Path.Combine(PersistentPath, "AssetBundle");
        QueueIfPackageCannotServe("AssetBundle", target.AllAssetBundleFileMD5Codes);
        if (Directory.Exists(bundleDir))
        {
            yield return CheckBundleFolder_IE(bundleDir, target.AllAssetBundleFileMD5Codes);
        }

        yield return CheckFolderSlowly("HotUpdateDlls", target.AllHotUpdateDllsFileMD5Codes);
        yield return CheckFolderSlowly("TextAB", target.AllTextABFileMD5Codes);

        EmptyTempFolder();
        yield return RemoveDeltaStaging_IE();

        if (downloadingAssets.Count > 0)
        {
            if (ShowUnpackFailureDialog())
            {
                ShowHint("FILEBROKENHINT", "CONFIRM", string.Empty, () => StartTask(DownloadAllNeedDownloadAssets_IE()), null);
            }

            yield break;
        }

        var recordPath = Path.Combine(PersistentPath, HotUpdateConfgFileName);
        var committed = target.ToJson(indented: false);
        try
        {
            // An up-to-date install is not rewritten, so a read-only folder holding it still enters the game.
            if (!RecordOnDiskIs(recordPath, committed))
            {
                WriteRecordFile(recordPath, committed);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing is committed: the old record stays, and the next start plans again from it. Loading now
            // would only meet modules the old record does not list, so the player is told and can quit.
            Engine.Log.Error("[GameEntry]: writing the installed record failed, nothing is committed: " + ex.Message);
            if (IsDiskFull(ex))
            {
                ShowHint("DISKSPACENOTENOUGH", "QUIT", string.Empty, Engine.Quit, null);
            }
            else
            {
                ShowHint(StorageUnusableKey, "RETRY", "QUIT", () => StartTask(OnAllAssetDownloadOver_IE()), Engine.Quit);
            }

            yield break;
        }

        statementGate.Commit(Engine);
        if (UpdateMarker.IsSet(PersistentPath))
        {
            try
            {
                UpdateMarker.Clear(PersistentPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The marker then holds the committed record, which a later start recognises as committed.
                Engine.Log.Error("[GameEntry]: removing the update marker failed: " + ex.Message);
            }
        }

        Engine.Log.Info("[GameEntry]: AllAssetDownloadOver, 本地热更新数据表更新完成！");
        SetProgressText("GAMEASSETINITIALZING");
        LoadCodeModules();
        SendFinish(success: true, needUpdate: needHotUpdate);
    }

    // Hashed on workers while the frames go on; logged and decided in list order, as one pass would.
    private IEnumerator CheckBundleFolder_IE(string bundleDir, List<File2MD5Code> files)
    {
        DigestFailure? failure = null;
        var check = Task.Run(() => failure = FolderDigestCheck.FirstFailure(bundleDir, files, Environment.ProcessorCount));
        while (!check.IsCompleted)
        {
            yield return null;
        }

        if (check.Exception is { } broken)
        {
            Engine.Log.Error("[GameEntry]: checking the folder " + bundleDir + " failed: " + broken.GetBaseException().Message);
            QueueAgain("AssetBundle.zip");
            yield break;
        }

        if (failure is not { } f)
        {
            yield break;
        }

        if (f.Missing)
        {
            Engine.Log.Error("[GameEntry]: 文件" + f.File.fileName + "缺失！");
        }
        else
        {
            if (f.ReadError is not null)
            {
                Engine.Log.Error("[GameEntry]: reading " + f.Path + " for its digest failed: " + f.ReadError);
            }

            Engine.Log.Error("[GameEntry]: 文件" + f.File.fileName + "MD5码检验不通过！cur:" + f.Digest + ", check:" + f.File.md5Code + " ");
        }

        QueueAgain("AssetBundle.zip");
    }

    private IEnumerator CheckFolderSlowly(string folder, List<File2MD5Code> files)
    {
        var dir = Path.Combine(PersistentPath, folder);
        if (!Directory.Exists(dir))
        {
            QueueIfPackageCannotServe(folder, files);
            yield break;
        }

        foreach (var f in files)
        {
            var path = Path.Combine(dir, f.fileName);
            if (!File.Exists(path))
            {
                Engine.Log.Error("[GameEntry]: 文件" + f.fileName + "缺失！");
                QueueAgain(folder + ".zip");
                yield break;
            }

            if (!string.Equals(DigestOrNull(path), f.md5Code, StringComparison.Ordinal))
            {
                Engine.Log.Error("[GameEntry]: 文件" + f.fileName + "MD5码检验不通过！");
                QueueAgain(folder + ".zip");
                yield break;
            }

            Engine.Log.Info("[GameEntry]: 文件" + f.fileName + "校验通过！");
            yield return null;
        }
    }

    // A folder absent from the persistent folder is read from the package: that is the target's content only
    // when the package holds every file the target lists for it. Otherwise its archive is downloaded again.
    private void QueueIfPackageCannotServe(string folder, List<File2MD5Code> files)
    {
        if (Directory.Exists(Path.Combine(PersistentPath, folder)) || streamingHotUpdateConfig is not { } packaged)
        {
            return;
        }

        var inPackage = ReleaseCheck.Folders(packaged).Single(f => f.Folder == folder).Files;
        if (!ReleaseCheck.PackageServes(files, inPackage))
        {
            Engine.Log.Error("[GameEntry]: 文件夹" + folder + "缺失！ the package does not hold the target's files of it.");
            QueueAgain(folder + ".zip");
        }
    }

    private static bool RecordOnDiskIs(string path, string compact)
    {
        if (!File.Exists(path))
        {
            return false;
        }

        var text = File.ReadAllText(path);
        return string.Equals(text, compact, StringComparison.Ordinal);
    }

    private void QueueAgain(string assetName)
    {
        if (allServerDatas.TryGetValue(assetName, out var data))
        {
            downloadingAssets.Enqueue(data);
        }
    }

    // The pass's archive handler: unpacking goes to a pool worker so the progress display keeps moving.
    private void OnArchiveDownloaded(string assetName, byte[] bytes, string folder)
    {
        var log = Engine.Log;
        var password = ArchivePassword;
        log.Info(string.Format(CultureInfo.InvariantCulture, "[GameEntry]: {0}下载到的数据长度为：{1}", assetName, bytes.Length));
        ThreadPool.QueueUserWorkItem(_ =>
        {
            // The archive utility logs its errors through the thread's log; on a pool worker that is this engine's.
            using var scope = Bramble.Logging.Log.Scope(log);
            try
            {
                Zip.DecompressFile(bytes, folder, new DecompressCallback(assetName, null, log, unzipFailures), password);
                log.Info("[GameEntry]: 解压" + assetName + "完成！");
            }
            catch (Exception ex)
            {
                log.Error("[GameEntry]: unpacking " + assetName + " failed: " + ex.Message);
            }
            finally
            {
                Interlocked.Decrement(ref needDownloadAmount);
            }
        });
    }

    private string ArchiveFolder(string assetName)
    {
        var dot = assetName.IndexOf('.', StringComparison.Ordinal);
        return Path.Combine(PersistentPath, dot < 0 ? assetName : assetName[..dot]);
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
            Engine.Log.Error("[GameEntry]: emptying " + dir + " before its download failed: " + ex.Message);
        }
    }

    private void SetProgressFormat(string name, string received, string toReceive, string rate)
    {
        var format = LocalText("DOWNLAODASSETFORMAT");
        loadingProgressText?.Text = FormatLocal("DOWNLAODASSETFORMAT", format, name, received, toReceive, rate);
    }

    // A file that cannot be read counts as damaged: its archive is downloaded again.
    private string? DigestOrNull(string path)
    {
        try
        {
            return MD5.GetMD5HashFromFile(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error("[GameEntry]: reading " + path + " for its digest failed: " + ex.Message);
            return null;
        }
    }

    private void EmptyTempFolder()
    {
        var temp = Path.Combine(PersistentPath, "Temp");
        if (!Directory.Exists(temp))
        {
            return;
        }

        foreach (var file in Directory.GetFiles(temp))
        {
            try
            {
                File.Delete(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Engine.Log.Error("[GameEntry]: deleting the partial file " + file + " failed: " + ex.Message);
            }
        }
    }

    /// <summary>Reports the unpacking of one archive to the log; every entry is unpacked. Runs on a pool worker.</summary>
    public sealed class DecompressCallback : IUnzipCallback, IUnzipFailureReceiver
    {
        private readonly Logger _log;
        private readonly ConcurrentDictionary<string, UnzipFailure>? _failures;

        /// <summary>Creates the callback for one archive, logging to the engine log of the creating thread.</summary>
        public DecompressCallback(string assetName, Action? finishedAction)
            : this(assetName, finishedAction, Bramble.Engine.Current.Log)
        {
        }

        // Workers have no engine of their own: they log through the logger of the engine that started them.
        internal DecompressCallback(string assetName, Action? finishedAction, Logger log, ConcurrentDictionary<string, UnzipFailure>? failures = null)
        {
            this.assetName = assetName;
            this.finishedAction = finishedAction;
            _log = log;
            _failures = failures;
        }

        /// <inheritdoc />
        public void UnzipFailed(UnzipFailure failure)
        {
            ArgumentNullException.ThrowIfNull(failure);
            _log.Error("[GameEntry]: " + assetName + " cannot be unpacked (" + failure.Kind + (failure.EntryName is null ? string.Empty : ", entry " + failure.EntryName) + "): " + failure.Message);
            _failures?.AddOrUpdate(assetName, failure, (_, _) => failure);
        }

        /// <summary>The archive being unpacked.</summary>
        public string assetName { get; }

        /// <summary>Run when the unpacking ends; the launcher passes none.</summary>
        public Action? finishedAction { get; }

        /// <inheritdoc />
        public bool PreUnzip(ICSharpCode.SharpZipLib.Zip.ZipEntry entry)
        {
            _log.Info("[GameEntry] : unzip " + entry.Name);
            return true;
        }

        /// <inheritdoc />
        public void PostUnzip(ICSharpCode.SharpZipLib.Zip.ZipEntry entry) => _log.Info("[GameEntry]: unzip finished : " + entry.Name);

        /// <inheritdoc />
        public void FinishAllUnzip(bool result)
        {
            finishedAction?.Invoke();
            _log.Info(string.Format(CultureInfo.InvariantCulture, "{0} unzip finished : {1}", assetName, result ? "True" : "False"));
        }
    }
}
