using System.Collections;
using System.Globalization;
using Bramble.Net;
using Bramble.Tasks;
using Framework.Inner;
using OrvGameHotPatchNS;
using VeltoNS;

namespace GameShell.Launcher;

public sealed partial class GameEntry
{
#pragma warning disable CA1051 // The component's state fields keep the names and the form the launch sequence gives them.
    /// <summary>Every archive entry of the target record by name; used to queue an archive again after a failed check.</summary>
    public readonly Dictionary<string, AssetHotUpdateData> allServerDatas = new(StringComparer.Ordinal);

    /// <summary>Archives still to download in the current download pass.</summary>
    public readonly Queue<AssetHotUpdateData> downloadingAssets = new();

    /// <summary>Download attempts started for each archive during this run; the first counts 1.</summary>
    public readonly Dictionary<string, int> fileDownloadRetryTime = new(StringComparer.Ordinal);

    /// <summary>Planning queued at least one archive.</summary>
    public bool needHotUpdate;

    /// <summary>Run time in seconds when the SDK gate was passed; event durations count from it.</summary>
    public float timeRecord;

    /// <summary>The SDK has reported a successful start.</summary>
    public bool isSdkInitSuccess;
#pragma warning restore CA1051

    /// <summary>Whether the first frame starts the launch sequence; off for tests of the display parts alone.</summary>
    internal bool RunsLaunchSequence { get; set; } = true;

    partial void StartLaunchSequence()
    {
        if (RunsLaunchSequence)
        {
            StartTask(WaitSDKInit_IE());
        }
    }

#pragma warning disable CA1707 // The component's required names.
    /// <summary>SDK gate: waits for the SDK start (retrying it if the splash saw it fail), then adopts the packaged record.</summary>
    public IEnumerator WaitSDKInit_IE()
#pragma warning restore CA1707
    {
        if (SplashScreen.IsSDKInitSuccess)
        {
            isSdkInitSuccess = true;
        }
        else
        {
            isSdkInitSuccess = false;
            RetrySDKInit();
        }

        while (!isSdkInitSuccess)
        {
            yield return null;
        }

        puidTxt?.Text = VeltoSdk.getInstance().getPuid() ?? string.Empty;
        SendEvent("hotpatch_start", []);
        timeRecord = (float)Engine.Time.RealTimeSinceStartup;
        SetFill(0);
        SetProgressText("CHECKRESOURCEUPDATE");
        yield return PrepareTempAndAdopt_IE();
    }

    // A persistent data folder that cannot hold "Temp" (read-only, a file in its place) ends in a dialog that
    // names it, not in a frozen first frame.
    private IEnumerator PrepareTempAndAdopt_IE()
    {
        try
        {
            Directory.CreateDirectory(Path.Combine(PersistentPath, "Temp"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ShowStorageProblem("the folder Temp cannot be created in the persistent data folder " + PersistentPath, ex, () => StartTask(PrepareTempAndAdopt_IE()));
            yield break;
        }

        yield return TryCopyDataFromStreamingAssetsFolder_IE();
    }

    /// <summary>Starts the SDK again; a failure opens the "NOAVAILABLENET" dialog whose only button retries.</summary>
    public void RetrySDKInit()
    {
        Engine.Log.Info("[GameEntry]: retry init sdk.");
        VeltoSdk.getInstance().init(
            _ =>
            {
                isSdkInitSuccess = true;
                Engine.Log.Info("[SplashScreen]: velto sdk init success.");
            },
            error =>
            {
                isSdkInitSuccess = false;
                Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "[SplashScreen]: velto sdk init fail. : {0}", error));
                ShowHint("NOAVAILABLENET", "RETRY", string.Empty, RetrySDKInit, null);
            });
    }

    /// <summary>Version query: asks the hot-patch service for the target record.</summary>
    public partial void DownloadHotUpdateConfigLogic()
    {
        OrvGameGettingHotPatch.GetHotPatchJson(
            this,
            false,
            persistantHotUpdateConfig?.GameVerInnerCode ?? 0,
            response =>
            {
                Engine.Log.Info("读取到HotUpdateConfig : " + response.content + " -- " + response.gameVersion);
                if (!statementGate.Admit(Engine, response.content, response.statement))
                {
                    ProcessDownloadConfigFailed();
                    return;
                }

                var target = HotUpdateConfig.FromJson(response.content);
                if (target is null || !RecordIsPlannable(target))
                {
                    Engine.Log.Error("[GameEntry]: 读取的服务器配置表解析失败!");
                    ProcessDownloadConfigFailed();
                    return;
                }

                serverHotUpdateConfig = target;
                Engine.Log.Info(" note Hotupdate");
                var installed = persistantHotUpdateConfig ?? new HotUpdateConfig();
                PlanWithDeltaBases(target, installed, () => NoteHotUpdate(target, installed));
            },
            _ =>
            {
                Engine.Log.Error("[GameEntry]: 读取的服务器配置表失败!");
                ProcessDownloadConfigFailed();
            });
    }

    /// <summary>Query failure dialog: "CONFIRM" plays with the installed content, "RETRY" queries again.</summary>
    public void ProcessDownloadConfigFailed()
        => ShowHint("HOTUPDATECONFIGDOWNLOADFAILHINT", "CONFIRM", "RETRY", EnterGameWithoutUpdate, DownloadHotUpdateConfigLogic);

    /// <summary>Plays on with whatever content is installed: loads the code modules without an update.</summary>
    public void EnterGameWithoutUpdate()
    {
        Engine.Log.Info("[GameEntry]: 下载热更新资源配置表失败，使用旧版本资源进行游戏");
        SetProgressText("GAMEASSETINITIALZING");
        StartTask(EnterOneRelease_IE());
    }

    /// <summary>Network gate: off a local network, asks before downloading and shows the size.</summary>
    public void NoteHotUpdate(HotUpdateConfig serverConfig, HotUpdateConfig localConfig)
    {
        if (Engine.Device.Reachability != Bramble.Platform.Reachability.LocalNetwork)
        {
            var size = CalculateHotupdateSize(serverConfig, localConfig);
            if (size > 0 && HotUpdatePanel is null)
            {
                // Without the prompt the download would start over the carrier network unasked: ask in the hint
                // dialog instead, with the prompt's own text.
                Engine.Log.Error("[GameEntry]: the scene has no UpdateForm; asking in the hint dialog before downloading over the mobile network.");
                SendEvent("Kae_updatebox", [("id", 1)]);
                Engine.Log.Info("hotupdate size is " + size.ToString(CultureInfo.InvariantCulture) + "mb");
                ShowHint("HOTUPDATECONFIGDOWNLOADFAILHINT", "CONFIRM", "QUIT", () =>
                {
                    Engine.Log.Info("on click hotUpdate");
                    SendEvent("Kae_updatebox", [("id", 3)]);
                    TryDownloadHotUpdateIssueFromServer(serverConfig, localConfig);
                }, () =>
                {
                    Engine.Log.Info("cancel equip");
                    SendEvent("Kae_updatebox", [("id", 2)]);
                    Engine.Quit();
                });
                SetHintTitle(PromptMessage(serverConfig, localConfig));
                return;
            }

            if (size > 0 && HotUpdatePanel is not null)
            {
                HotUpdatePanel.SetActive(true);
                SendEvent("Kae_updatebox", [("id", 1)]);
                Engine.Log.Info("hotupdate size is " + size.ToString(CultureInfo.InvariantCulture) + "mb");
                ShowPromptTexts(serverConfig, localConfig);
                var cancel = HotUpdatePanel.Find("Frame/CancelBtn")?.GetComponent<Bramble.Ui.UiButton>();
                cancel?.RemoveAllClickHandlers();
                cancel?.AddClickHandler(() =>
                {
                    Engine.Log.Info("cancel equip");
                    SendEvent("Kae_updatebox", [("id", 2)]);
                    Engine.Quit();
                });
                var confirm = HotUpdatePanel.Find("Frame/ConfirmBtn")?.GetComponent<Bramble.Ui.UiButton>();
                confirm?.RemoveAllClickHandlers();
                confirm?.AddClickHandler(() =>
                {
                    Engine.Log.Info("on click hotUpdate");
                    HotUpdatePanel.SetActive(false);
                    SendEvent("Kae_updatebox", [("id", 3)]);
                    TryDownloadHotUpdateIssueFromServer(serverConfig, localConfig);
                });
                return;
            }
        }

        TryDownloadHotUpdateIssueFromServer(serverConfig, localConfig);
    }

    /// <summary>Planning: queues every target archive that is missing or of another version, then runs the storage gate.</summary>
    public void TryDownloadHotUpdateIssueFromServer(HotUpdateConfig serverConfig, HotUpdateConfig localConfig)
    {
        foreach (var s in serverConfig.AllAssetDatas)
        {
            allServerDatas[s.AssetName] = s;
        }

        var choices = Choose(serverConfig, localConfig, Engine.Log);
        foreach (var c in choices)
        {
            downloadingAssets.Enqueue(c.Archive);
            PatchPlanning.LogChoice(c, Engine.Log);
        }

        var total = PatchPlanning.DownloadBytes(choices);

        var installed = persistantHotUpdateConfig ?? new HotUpdateConfig();
        needHotUpdate = downloadingAssets.Count > 0;
        SendEvent("hotpatch_json_success", [
            ("content", serverConfig.ToJson(indented: true)),
            ("target_game_version", serverConfig.GameVer),
            ("target_game_version_code", Decimal(serverConfig.GameVerInnerCode)),
            ("need_update", Truth(needHotUpdate)),
            ("game_version", installed.GameVer),
            ("game_version_code", Decimal(installed.GameVerInnerCode)),
        ]);
        TryDownloadAllNeedDownloadAssets(total);
    }

    /// <summary>
    /// Storage gate: needs twice the download size of the archives downloaded whole, the space a delta's install needs
    /// for each delta, and more than 10 MB free.
    /// </summary>
    public void TryDownloadAllNeedDownloadAssets(long downloadTotalSize)
    {
        if (QueuesUninstallable())
        {
            return;
        }

        if (downloadingAssets.Count > 0 && ArchivePassword.Length == 0)
        {
            // Every archive would fail to unpack after its download: nothing is downloaded.
            downloadingAssets.Clear();
            ShowCannotInstall("the archive password is not set (setting archive.password); no archive could be unpacked");
            return;
        }

        var need = downloadingAssets.Count == 0 ? 0 : NeededMegabytes(downloadTotalSize, persistantHotUpdateConfig ?? new HotUpdateConfig());
        var free = Engine.Device.FreeExternalMegabytes;
        Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "[GameEntry]: 检测磁盘空间状态，剩余：{0}M, 需要：{1}", free, need));
        if (free < need || free <= 10)
        {
            ShowHint("DISKSPACENOTENOUGH", "QUIT", string.Empty, Engine.Quit, null);
            return;
        }

        StartTask(DownloadAllNeedDownloadAssets_IE());
    }

    /// <summary>Entering the game: loads the initial content bundle (patched copy first) and instantiates "GameStart".</summary>
    public void OnHotUpdateInitOver()
    {
        var local = Path.Combine(PersistentPath, "AssetBundle", "initial.bramble3d");
        var url = File.Exists(local)
            ? "file:///" + local.TrimStart('/')
            : GetAllPlatformStreamingAssetsRequestPath() + "/AssetBundle/initial.bramble3d";
        Download.Instance.DownloadAssetBundle(
            url,
            request =>
            {
                var bundle = request.Bundle;
                if (bundle is null)
                {
                    Engine.Log.Error("[GameEntry]: 起始ab包资源加载失败! err: " + (request.Error ?? "no content bundle in the answer"));
                    return;
                }

                if (bundle.Instantiate("GameStart") is null)
                {
                    Engine.Log.Error("[GameEntry]: 起始ab包资源加载失败! err: no template GameStart");
                    return;
                }

                GameStarted = true;
            },
            request => Engine.Log.Error("[GameEntry]: 起始ab包资源加载失败! err: " + request.Error));
    }

    /// <summary>Whether "GameStart" was instantiated: the downloaded game runs from here on.</summary>
    public bool GameStarted { get; private set; }

    private string PersistentPath => Engine.Paths.PersistentDataPath;

    private string ArchivePassword => Engine.GetService<LauncherSettings>()?.ArchivePassword ?? string.Empty;

    private void LoadCodeModules()
    {
        var loader = HotUpdate.Instance;
        loader.PatchedModuleCheck = IsInstalledModule;
        loader.Init(false, OnHotUpdateInitOver);
    }

    private bool IsInstalledModule(string fileName, byte[] bytes) => InstalledModuleCheck.IsInstalled(PersistentPath, fileName, bytes, Engine.Log);

    private void SetProgressText(string key) => ProgressLabel?.Text = LocalText(key);

    private string LocalText(string key) => innerLocalizationManager?.GetLocalization(key) ?? "Not found";

    private float SecondsSinceGate() => (float)Engine.Time.RealTimeSinceStartup - timeRecord;

    private bool RecordIsPlannable(HotUpdateConfig target) => TargetRecordCheck.IsPlannable(target, Engine.Log);

    private static void SendEvent(string name, (string Key, object Value)[] parameters)
    {
        var data = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in parameters)
        {
            data[key] = value;
        }

        VeltoSdk.getInstance().logCustomEvent(name, data);
    }

    private void SendFinish(bool success, bool needUpdate)
    {
        var installed = persistantHotUpdateConfig ?? new HotUpdateConfig();
        SendEvent("hotpatch_finish", [
            ("using_time", SecondsSinceGate().ToString("00.0", CultureInfo.InvariantCulture)),
            ("is_success", Truth(success)),
            ("needupdate", Truth(needUpdate)),
            ("game_version", installed.GameVer),
            ("game_version_code", Decimal(installed.GameVerInnerCode)),
        ]);
    }

    private static string Truth(bool value) => value ? "True" : "False";

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
