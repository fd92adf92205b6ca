using System.IO.Compression;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Bramble.Android;
using Bramble.Hosting;
using Bramble.Platform;
using Bramble.Scenes;
using Bramble.Ui;
using Framework.Inner;
using GameShell.HotPatch;
using GameShell.PatchServer;
using GameShell.PatchServer.ContentHosts;
using GameShell.PatchServer.Releases;
using GameShell.Publish.Packing;
using GameShell.Publish.Publishing;
using OrvGameHotPatchNS;
using VeltoNS;
using PackedRecord = GameShell.Records.HotUpdateConfig;

namespace GameShell.Launcher.Tests.Sequence;

/// <summary>
/// A device and its servers on loopback: release 1 in the app package, release 2 on the hot-patch service and
/// both content hosts (built by the release packer), and a headless engine on the real clock with the Java bridge,
/// the SDK emulator, the receiver and the launcher's objects with <see cref="GameEntry"/>.
/// </summary>
internal sealed class LaunchRig : IDisposable
{
    public const string Password = "ab123456";
    public const string Channel = "korrin_wraith";
    public const string OverseaChannel = "korrin_wraithjp";

    private static readonly MethodInfo InitCallbackManager =
        typeof(VeltoBase).GetMethod("InitCallbackManager", BindingFlags.NonPublic | BindingFlags.Static)!;

    private static readonly FieldInfo PartialFileField =
        typeof(DownloadMachine).GetField("fileStream", BindingFlags.NonPublic | BindingFlags.Instance)!;

    private static readonly FieldInfo RequestField =
        typeof(DownloadMachine).GetField("request", BindingFlags.NonPublic | BindingFlags.Instance)!;

    private readonly string _root;
    private int _served;

    private LaunchRig(string root, PatchServerHost server, PackedRecord release1, PackedRecord release2)
    {
        _root = root;
        Server = server;
        Release1 = release1;
        Release2 = release2;
    }

    public PatchServerHost Server { get; }

    public PackedRecord Release1 { get; }

    public PackedRecord Release2 { get; }

    public string PersistentPath => Path.Combine(_root, "persistent");

    public string PackagePath => Path.Combine(_root, "app.zip");

    public HeadlessHost Host { get; private set; } = null!;

    public GameEntry Entry { get; private set; } = null!;

    public SceneObject Hint { get; private set; } = null!;

    public UiText Progress { get; private set; } = null!;

    public UiText HintTitle { get; private set; } = null!;

    public UiButton Confirm { get; private set; } = null!;

    public UiButton Cancel { get; private set; } = null!;

    public SceneObject UpdateForm { get; private set; } = null!;

    public JavaBridge Bridge { get; private set; } = null!;

    public IReadOnlyList<string> Log => Host.Memory.Messages;

    public string InstalledRecordPath => Path.Combine(PersistentPath, "HotUpdateConfig.json");

    /// <summary>The content folder release <paramref name="release"/> was packed from.</summary>
    public string ContentFolder(int release) => Path.Combine(_root, "content" + release.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The installed record as adoption wrote it (release 1, indented).</summary>
    public string AdoptedRecord => HotUpdateConfig.FromJson(File.ReadAllText(Release1RecordPath))!.ToJson(indented: true);

    /// <summary>Release 1's record as the packer wrote it (indented).</summary>
    public string Release1RecordPath => Path.Combine(_root, "release1", "HotUpdateConfig.json");

    /// <summary>Builds both releases, starts the servers with release 2 current, and writes the app package with release 1.</summary>
    public static LaunchRig Create(int bundlePaddingBytes = 0)
    {
        var root = Directory.CreateTempSubdirectory("launch-").FullName;
        var server = PatchServerHost.StartAsync(new PatchServerOptions { Root = Path.Combine(root, "server"), ServeContent = true })
            .GetAwaiter().GetResult();
        var hosts = new ContentHostUrls(
            server.FirstContentHost!.BaseUrl + "App",
            server.SecondContentHost!.BaseUrl + "App",
            server.FirstContentHost.BaseUrl + "Oversea",
            server.SecondContentHost.BaseUrl + "Oversea");
        var packer = new ReleasePacker(new FrameworkArchiveWriter());
        PackedRecord Pack(int release, PackedRecord? previous)
        {
            var content = Path.Combine(root, "content" + release);
            SampleRelease.Write(content, release, release == 2 ? bundlePaddingBytes : 0);
            return packer.Pack(new PackRequest
            {
                ContentRoot = content,
                OutputDirectory = Path.Combine(root, "release" + release),
                Password = Password,
                Hosts = hosts,
                GameVer = "1.0." + release,
                GameVerInnerCode = release,
                ShopVer = 1,
                Previous = previous,
            }).Record;
        }

        var r1 = Pack(1, null);
        var r2 = Pack(2, r1);
        var published = new ServerPublisher(server.Store).Publish(Path.Combine(root, "release2"), Channel);
        server.Store.Promote(OverseaChannel, published.Release);

        var rig = new LaunchRig(root, server, r1, r2);
        rig.WritePackage(Path.Combine(root, "content1"), Path.Combine(root, "release1", "HotUpdateConfig.json"));
        Directory.CreateDirectory(rig.PersistentPath);
        return rig;
    }

    /// <summary>
    /// Starts a device run: a fresh engine over the same folders (as a restarted app would be). The splash runs
    /// first and starts the SDK, so its start flag is what this run's SDK answered; then the launcher's scene is built.
    /// </summary>
    public LaunchRig Start(
        Reachability network = Reachability.LocalNetwork,
        long freeMegabytes = 4096,
        Action<SdkEmulatorProfile>? profile = null,
        bool serviceUp = true,
        bool withUpdateForm = true,
        string password = Password,
        Bramble.Net.TransferLimits? transfers = null,
        long archiveMemoryBudget = LauncherSettings.DefaultArchiveMemoryBudget)
    {
        Host?.Dispose();
        var options = new EngineOptions
        {
            PersistentDataPath = PersistentPath,
            PackagePath = PackagePath,
            PreferencesPath = Path.Combine(_root, "prefs.json"),
            SystemLanguage = SystemLanguage.English,
            Transfers = transfers ?? Bramble.Net.TransferLimits.Default,
        };
        options.TextSources.Add(new LauncherTextSource());
        Host = new HeadlessHost(realClock: true, options: options);
        var engine = Host.Engine;
        engine.Device.ReachabilityOverride = network;
        engine.Device.FreeExternalMegabytesOverride = freeMegabytes;
        var p = new SdkEmulatorProfile();
        profile?.Invoke(p);
        Bridge = JavaBridge.Attach(engine, p);
        _ = VeltoSdk.getInstance();
        InitCallbackManager.Invoke(null, null);
        engine.SetService(new LauncherSettings { ArchivePassword = password, ArchiveMemoryBudget = archiveMemoryBudget });
        var service = serviceUp ? Server.ServiceUrl.ToString().TrimEnd('/') : "http://127.0.0.1:" + LoopbackPorts.Refusing();
        OrvGameGettingHotPatch.Configure(new HotPatchSettings
        {
            ProductionHost = service,
            SecondProductionHost = service,
            TestHost = service,
            AllowPlainHttpHosts = [new Uri(service).Authority],
            RequestTimeoutSeconds = 5,
        });
        HotUpdate.SetAOTMetaAssemblyNames(SampleRelease.MetadataModules);
        RunSplash();
        BuildScene(withUpdateForm);
        return this;
    }

    /// <summary>
    /// Kills the run: the engine goes without any quit call, so no job saves its bytes. A killed process's open
    /// files are closed by the system; the partial files the running jobs hold open are closed here the same way.
    /// </summary>
    public void Kill()
    {
        var jobs = Download.Instance.allLoadingMachines.ToArray();
        Host.Dispose();
        foreach (var job in jobs)
        {
            (PartialFileField.GetValue(job) as FileStream)?.SafeFileHandle.Dispose();

            // A request writing its body into the partial file closes it as it ends, which the shutdown starts.
            if (RequestField.GetValue(job) is Bramble.Net.WebRequest { WritesToFile: true } writing
                && !SpinWait.SpinUntil(() => writing.IsDone, TimeSpan.FromSeconds(10)))
            {
                throw new TimeoutException("the killed run's request " + writing + " did not end");
            }
        }
    }

    /// <summary>Serves release 2's record changed by <paramref name="edit"/> (as JSON) as a new current release of both channels.</summary>
    public void ServeTarget(Action<JsonObject> edit)
    {
        var record = JsonNode.Parse(File.ReadAllText(Path.Combine(_root, "release2", "HotUpdateConfig.json")))!.AsObject();
        edit(record);
        ServeTargetText(record.ToJsonString());
    }

    /// <summary>Serves <paramref name="recordText"/> as the target record of both channels.</summary>
    public void ServeTargetText(string recordText)
    {
        var release = "edited" + (++_served).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Server.Store.AddRelease(release, recordText);
        Server.Store.Promote(Channel, release);
        Server.Store.Promote(OverseaChannel, release);
    }

    /// <summary>The path of an archive of release 2 on the content hosts (both serve the same folder).</summary>
    public string ArchivePath(string assetName, bool oversea = false)
    {
        var entry = Release2.AllAssetDatas.Single(a => a.AssetName == assetName);
        return new Uri(oversea ? entry.DownloadUrl_Oversea : entry.DownloadUrl).AbsolutePath;
    }

    /// <summary>The file a content host serves for an archive of release 2.</summary>
    public string ServedArchiveFile(string assetName)
        => Path.Combine([Server.Store.ContentRoot, .. ArchivePath(assetName).Split('/', StringSplitOptions.RemoveEmptyEntries)]);

    /// <summary>
    /// Leaves a partial file of an archive of release 2 as an earlier run would have: its bytes and, beside it, the
    /// validator the content host names for the archive now. Call before setting faults; the size query is forgotten.
    /// </summary>
    public void SeedPartial(string assetName, byte[] bytes)
    {
        var path = Path.Combine(PersistentPath, "Temp", assetName + ".temp");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        using var http = new System.Net.Http.HttpClient();
        var url = Release2.AllAssetDatas.Single(a => a.AssetName == assetName).DownloadUrl;
        using var head = http.Send(new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Head, url));
        var modified = head.Content.Headers.LastModified?.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        File.WriteAllText(ZipDownloadMachine.ValidatorPathOf(path), ZipDownloadMachine.ValidatorText(head.Headers.ETag?.ToString(), modified));
        ClearRequests();
    }

    /// <summary>Injects a fault on both content hosts for an archive of release 2.</summary>
    public void FaultBoth(string assetName, ContentFault fault)
    {
        foreach (var oversea in new[] { false, true })
        {
            Server.FirstContentHost!.SetFault(ArchivePath(assetName, oversea), fault);
            Server.SecondContentHost!.SetFault(ArchivePath(assetName, oversea), fault);
        }
    }

    /// <summary>The archive GETs of both hosts so far, as (host 1 or 2, path), in the order of each host.</summary>
    public IReadOnlyList<(int Host, string Path)> ArchiveGets()
        => Server.FirstContentHost!.Requests.Where(r => r.Method == "GET").Select(r => (1, r.Path))
            .Concat(Server.SecondContentHost!.Requests.Where(r => r.Method == "GET").Select(r => (2, r.Path)))
            .ToList();

    /// <summary>Forgets the requests both content hosts recorded.</summary>
    public void ClearRequests()
    {
        Server.FirstContentHost!.ClearRequests();
        Server.SecondContentHost!.ClearRequests();
    }

    /// <summary>The analytics events this run sent, in order, with their parameters as texts in their order.</summary>
    public IReadOnlyList<SentEvent> Events => Bridge.Journal.Calls("logCustomEvent").Select(SentEvent.From).ToList();

    /// <summary>The number of SDK start calls this run made (the splash's included).</summary>
    public int InitCalls => Bridge.Journal.Calls("init").Count;

    /// <summary>Presses the hint dialog's confirm button.</summary>
    public void PressConfirm() => Confirm.Click();

    /// <summary>Presses the hint dialog's cancel button.</summary>
    public void PressCancel() => Cancel.Click();

    /// <summary>Whether the dialog's cancel button is shown.</summary>
    public bool CancelShown => Cancel.SceneObject.ActiveSelf;

    /// <summary>The text of a launcher key in the run's language.</summary>
    public string TextOf(string key) => Entry.innerLocalizationManager!.GetLocalization(key);

    /// <summary>Digest mismatches between release 2's record and the persistent folders (empty when all match).</summary>
    public List<string> MismatchesWithRelease2()
    {
        var wrong = new List<string>();
        foreach (var (folder, files) in new[]
        {
            ("AssetBundle", Release2.AllAssetBundleFileMD5Codes),
            ("HotUpdateDlls", Release2.AllHotUpdateDllsFileMD5Codes),
            ("TextAB", Release2.AllTextABFileMD5Codes),
        })
        {
            foreach (var f in files)
            {
                var path = Path.Combine(PersistentPath, folder, f.fileName);
#pragma warning disable CA5351 // MD5 is the digest the version record lists: integrity, not secrecy.
                if (!File.Exists(path) || Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(path))) != f.md5Code)
#pragma warning restore CA5351
                {
                    wrong.Add(folder + "/" + f.fileName);
                }
            }
        }

        return wrong;
    }

    /// <summary>
    /// The release the readers would run from the folders as they are: "1" or "2" when every file of that release's
    /// record is what they would take (the persistent copy when it exists, else the packaged one of release 1),
    /// "mixture" otherwise. Any thread.
    /// </summary>
    public string RunnableRelease()
    {
        bool Is(PackedRecord record) => new[]
        {
            ("AssetBundle", record.AllAssetBundleFileMD5Codes),
            ("HotUpdateDlls", record.AllHotUpdateDllsFileMD5Codes),
            ("TextAB", record.AllTextABFileMD5Codes),
        }.All(folder => folder.Item2.All(f =>
        {
            var persistent = Path.Combine(PersistentPath, folder.Item1, f.fileName);
            var path = File.Exists(persistent) ? persistent : Path.Combine(ContentFolder(1), folder.Item1, f.fileName);
#pragma warning disable CA5351 // MD5 is the digest the version record lists: integrity, not secrecy.
            return File.Exists(path) && Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(path))) == f.md5Code;
#pragma warning restore CA5351
        }));

        return Is(Release2) ? "2" : Is(Release1) ? "1" : "mixture";
    }

    /// <summary>Every file or folder below the rig's root that is not in the persistent folder, the servers' folder or the inputs.</summary>
    public List<string> FilesOutsidePersistent()
    {
        var known = new[] { "persistent", "server", "content1", "content2", "release1", "release2", "app.zip", "prefs.json" };
        var stray = Directory.GetFileSystemEntries(_root).Where(e => !known.Contains(Path.GetFileName(e))).ToList();
        stray.AddRange(Directory.GetFiles(Path.Combine(_root, "server"), "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(Server.Store.ContentRoot, StringComparison.Ordinal) && !f.StartsWith(Path.Combine(_root, "server", "releases"), StringComparison.Ordinal)
                && Path.GetFileName(f) != "releases.json"));
        return stray;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (failing with the log after 30 s).</summary>
    public void RunUntil(Func<bool> condition, string what) => Host.RunUntilOrThrow(condition, TimeSpan.FromSeconds(30), what);

    /// <summary>
    /// Runs frames, letting held responses go every frame, until <paramref name="condition"/> holds. Clear the
    /// stall fault first: a response that reaches its stall just after a single release would wait for the next.
    /// </summary>
    public void ReleaseStallsUntil(Func<bool> condition, string what) => RunUntil(
        () =>
        {
            Server.FirstContentHost!.ReleaseStalls();
            Server.SecondContentHost!.ReleaseStalls();
            return condition();
        },
        what);

    /// <summary>Whether the hint dialog is open with the text of <paramref name="key"/>.</summary>
    public bool DialogShows(string key) => Hint.ActiveSelf && HintTitle.Text == Entry.innerLocalizationManager!.GetLocalization(key);

    public bool GameRunning => Host.Engine.FindFirst<GameStartProbe>() is { Started: true };

    /// <summary>The release whose code module was loaded ("1" or "2"; empty when none or another).</summary>
    public string LoadedCodeRelease => Host.Engine.Code.Modules.Select(m => m.GetName().Name).SingleOrDefault() switch
    {
        var n when n == typeof(GameShell.Media.ClipboardHelper).Assembly.GetName().Name => "1",
        var n when n == typeof(OrvGameGettingHotPatch).Assembly.GetName().Name => "2",
        _ => string.Empty,
    };

    public string RunningRelease => Host.Engine.FindFirst<GameStartProbe>()?.Release ?? string.Empty;

    public void Dispose()
    {
        Host?.Dispose();
        Server.FirstContentHost!.ReleaseStalls();
        Server.SecondContentHost!.ReleaseStalls();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp clean-up.
        }
    }

    private void WritePackage(string content, string record)
    {
        using var zip = ZipFile.Open(PackagePath, ZipArchiveMode.Create);
        zip.CreateEntryFromFile(record, "assets/HotUpdateConfig.json");
        foreach (var file in Directory.GetFiles(content, "*", SearchOption.AllDirectories))
        {
            zip.CreateEntryFromFile(file, "assets/" + Path.GetRelativePath(content, file).Replace('\\', '/'));
        }
    }

    private void RunSplash()
    {
        var obj = Host.Engine.CreateObject("Splash");
        var splash = obj.AddComponent<SplashScreen>();
        RunUntil(() => splash.isInit, "the splash's SDK start");
        obj.Destroy();
    }

    private void BuildScene(bool withUpdateForm)
    {
        var e = Host.Engine;
        var root = e.CreateObject("Loading");
        root.SetActive(false);
        SceneObject Node(string path)
        {
            var node = root;
            foreach (var part in path.Split('/'))
            {
                node = node.Find(part) ?? e.CreateObject(part, node);
            }

            return node;
        }

        T Add<T>(string path)
            where T : Component, new() => Node(path).AddComponent<T>();

        Progress = Add<UiText>("LoadingProgress");
        Add<UiSlider>("FillSlider");
        Add<UiImage>("FillSlider/FillImg");
        Hint = Node("Hint");
        HintTitle = Add<UiText>("Hint/Frame/Titletxt");
        Confirm = Add<UiButton>("Hint/Frame/BtnTrans/ConfirmBtn");
        Add<UiText>("Hint/Frame/BtnTrans/ConfirmBtn/Text");
        Cancel = Add<UiButton>("Hint/Frame/BtnTrans/CancelBtn");
        Add<UiText>("Hint/Frame/BtnTrans/CancelBtn/Text");
        if (withUpdateForm)
        {
            UpdateForm = Node("UpdateForm");
            Add<UiText>("UpdateForm/Frame/Titletxt");
            Add<UiButton>("UpdateForm/Frame/ConfirmBtn");
            Add<UiButton>("UpdateForm/Frame/CancelBtn");
        }

        var puid = Add<UiText>("PuidTxt");
        var copy = Add<UiGroup>("CopyHint");
        var copyText = Add<UiText>("CopyHint/Text");
        Entry = root.AddComponent<GameEntry>();
        Entry.puidTxt = puid;
        Entry.copySuccessedHint = copy;
        Entry.copySuccesseTxt = copyText;
        root.SetActive(true);
    }
}
