using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.ExceptionServices;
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

    // The digests worked out during the pause before the verification; taken by the verification that follows.
    private FileDigests? _aheadDigests;

    /// <summary>The pending-unpack count of the current pass.</summary>
    public int NeedDownloadAmount => Volatile.Read(ref needDownloadAmount);

#pragma warning disable CA1707 // The component's required names.
    /// <summary>One download pass over the queued archives, then the wait for the unpacking and the verification.</summary>
    public IEnumerator DownloadAllNeedDownloadAssets_IE()
#pragma warning restore CA1707
    {
        unzipFailures.Clear();
        Volatile.Write(ref needDownloadAmount, downloadingAssets.Count);
        while (downloadingAssets.Count > 0)
        {
            var next = downloadingAssets.Dequeue();
            var name = next.AssetName;
            if (KeepsSwitchedFolder(next))
            {
                continue;
            }

            if (DeltaFor(next, persistantHotUpdateConfig ?? new HotUpdateConfig()) is { } delta)
            {
                // A delta changes the installed folder only at its switch, which sets the marker itself.
                var update = new DeltaUpdate(PassServices, ArchivePassword);
                yield return DeltaUpdate_IE(next, delta, update);
                if (update.Applied)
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
                // A poll: each unpack's end wakes a host that sleeps between frames, so it need not spin meanwhile.
                yield return WaitForPoll.Instance;
            }
        }

        SetProgressText("ASSETUPDATEOVER");

        // The unpacks are over: the verification's digests are worked out on workers during the pause.
        _aheadDigests = FileDigests.Start(ListedFiles(serverHotUpdateConfig ?? new HotUpdateConfig()), Environment.ProcessorCount);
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
            UpdateMarker.Set(PersistentPath, (serverHotUpdateConfig ?? new HotUpdateConfig()).ToJson(indented: false));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ShowStorageProblem("the update marker cannot be written; nothing was changed", ex, () => StartTask(DownloadAllNeedDownloadAssets_IE()));
            return false;
        }
    }

    /// <summary>
    /// Downloads one archive from the host the channel code selects; each failure waits for the player, whose "RETRY"
    /// tries the other host. The attempts run as one loop in this task.
    /// </summary>
    public IEnumerator DownloadSingleZipFile(AssetHotUpdateData updateData, Action<DownloadedArchive, string> successAction, bool isReTry)
        => new ArchiveAttempts(PassServices, updateData, successAction).Run(isReTry);

    // The download pass's parts reach the launcher through these; made once per component.
    private PatchPassServices PassServices => passServices ??= new PatchPassServices
    {
        Log = Engine.Log,
        PersistentPath = PersistentPath,
        Screen = this,
        FrameSeconds = () => Engine.Time.DeltaTime,
        IsOversea = () => OverseaChannels.Contains(VeltoSdk.getInstance().getCgi() ?? string.Empty),
        Quit = Engine.Quit,
        RetryCounts = fileDownloadRetryTime,
        StartArchiveJob = (url, path, size, success, failure) => Download.Instance.DownloadArchive(
            url, path, size, Engine.GetService<LauncherSettings>()?.ArchiveMemoryBudget ?? LauncherSettings.DefaultArchiveMemoryBudget, success, failure),
        ReportDownloadFailure = ReportDownloadFailure,
    };

    private PatchPassServices? passServices;

    CultureInfo IPatchScreen.TextCulture => TextCulture;

    void IPatchScreen.ShowProgressKey(string key) => SetProgressText(key);

    void IPatchScreen.ShowDownloadProgress(string assetName, string received, string toReceive, string rate) => SetProgressFormat(assetName, received, toReceive, rate);

    private void ReportDownloadFailure(string assetName, string url, string error)
    {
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
    }

#pragma warning disable CA1707 // The component's required names.
    /// <summary>Digest check of the three folders, clean-up of the partial files, then another pass or the commit.</summary>
    public IEnumerator OnAllAssetDownloadOver_IE()
#pragma warning restore CA1707
    {
        var target = serverHotUpdateConfig ?? new HotUpdateConfig();
        var digests = _aheadDigests;
        _aheadDigests = null;
        SetProgressText("CHECKFILECORRECTNESS");

        var verification = new FolderVerification(Engine.Log, PersistentPath, streamingHotUpdateConfig, digests);
        yield return verification.Run(target);
        foreach (var damaged in verification.Damaged)
        {
            QueueAgain(damaged);
        }

        yield return EmptyTempFolder_IE();
        yield return RemoveDeltaStaging_IE();

        if (downloadingAssets.Count > 0)
        {
            if (ShowUnpackFailureDialog())
            {
                ShowHint("FILEBROKENHINT", "CONFIRM", string.Empty, () => StartTask(DownloadAllNeedDownloadAssets_IE()), null);
            }

            yield break;
        }

        // Serialised and written on a worker: a large release's record takes milliseconds and waits for the disk.
        var commit = new PatchCommit(Engine.Log, PersistentPath);
        Exception? failure = null;
        var written = false;
        var writing = Task.Run(() =>
        {
            written = commit.TryWriteRecord(target, out var why);
            failure = why;
        });
        while (!writing.IsCompleted)
        {
            yield return null;
        }

        if (writing.Exception is { } broken)
        {
            ExceptionDispatchInfo.Throw(broken.GetBaseException());
        }

        if (!written)
        {
            // Loading now would only meet modules the old record does not list, so the player is told and can quit.
            if (IsDiskFull(failure!))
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
        commit.ClearMarker();
        Engine.Log.Info("[GameEntry]: AllAssetDownloadOver, 本地热更新数据表更新完成！");
        SetProgressText("GAMEASSETINITIALZING");
        LoadCodeModules();
        SendFinish(success: true, needUpdate: needHotUpdate);
    }

    // Every file the target lists, in the persistent folder.
    private string[] ListedFiles(HotUpdateConfig target) =>
        [.. ReleaseCheck.Folders(target).SelectMany(f => f.Files.Select(file => Path.Combine(PersistentPath, f.Folder, file.fileName)))];

    private void QueueAgain(string assetName)
    {
        if (allServerDatas.TryGetValue(assetName, out var data))
        {
            downloadingAssets.Enqueue(data);
        }
    }

    // The pass's archive handler: unpacking goes to a pool worker so the progress display keeps moving.
    private void OnArchiveDownloaded(string assetName, DownloadedArchive bytes, string folder)
    {
        var log = Engine.Log;
        var mainThread = Engine.MainThread;
        var password = ArchivePassword;
        log.Info(string.Format(CultureInfo.InvariantCulture, "[GameEntry]: {0}下载到的数据长度为：{1}", assetName, bytes.Length));
        ThreadPool.QueueUserWorkItem(_ =>
        {
            // The archive utility logs its errors through the thread's log; on a pool worker that is this engine's.
            using var scope = Bramble.Logging.Log.Scope(log);
            try
            {
                bytes.Unpack(folder, new DecompressCallback(assetName, null, log, unzipFailures), password);
                log.Info("[GameEntry]: 解压" + assetName + "完成！");
            }
            catch (Exception ex)
            {
                log.Error("[GameEntry]: unpacking " + assetName + " failed: " + ex.Message);
            }
            finally
            {
                Interlocked.Decrement(ref needDownloadAmount);
                mainThread.Wake();
            }
        });
    }

    private string ArchiveFolder(string assetName) => PassServices.ArchiveFolder(assetName);

    private void SetProgressFormat(string name, string received, string toReceive, string rate)
    {
        var format = LocalText("DOWNLAODASSETFORMAT");
        ProgressLabel?.Text = FormatLocal("DOWNLAODASSETFORMAT", format, name, received, toReceive, rate);
    }

    // Deleting a partial file of hundreds of megabytes takes a while: it is done on a worker, the frames go on,
    // and what failed is logged afterwards, file by file.
    private IEnumerator EmptyTempFolder_IE()
    {
        var temp = Path.Combine(PersistentPath, "Temp");
        if (!Directory.Exists(temp))
        {
            yield break;
        }

        var failures = new List<string>();
        var removal = Task.Run(() =>
        {
            foreach (var file in Directory.GetFiles(temp))
            {
                try
                {
                    File.Delete(file);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    failures.Add("[GameEntry]: deleting the partial file " + file + " failed: " + ex.Message);
                }
            }
        });
        while (!removal.IsCompleted)
        {
            yield return null;
        }

        if (removal.Exception is { } listing)
        {
            failures.Add("[GameEntry]: emptying the partial files folder " + temp + " failed: " + listing.GetBaseException().Message);
        }

        foreach (var failure in failures)
        {
            Engine.Log.Error(failure);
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
