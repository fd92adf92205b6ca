/*
 * Sets up a whole launch in a temporary folder and lets a test run it one or more times. Create
 * packs two releases, publishes the second to a loopback server and builds the app package from
 * the first. Start then creates an engine over those folders, connects the SDK bridge and the
 * hot-patch settings, and builds the scene last. Calling Start again keeps the persistent folder,
 * the preferences and the server, so the new run continues from what the last one left. The scene
 * properties, Log and RunUntil need a Start first; Dispose stops everything and deletes the
 * folder.
 */
using System.IO.Compression;
using System.Reflection;
using Bramble.Android;
using Bramble.Hosting;
using Bramble.Platform;
using Bramble.Scenes;
using Bramble.Ui;
using Framework.Inner;
using GameShell.HotPatch;
using GameShell.PatchServer;
using GameShell.PatchServer.Releases;
using GameShell.Publish.Packing;
using GameShell.Publish.Publishing;
using OrvGameHotPatchNS;
using VeltoNS;
using PackedRecord = GameShell.Publish.Records.HotUpdateConfig;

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

    /// <summary>
    /// Found by name because the method is not public. If it is renamed, this field is null and
    /// Start fails at the Invoke call.
    /// </summary>
    private static readonly MethodInfo InitCallbackManager =
        typeof(VeltoBase).GetMethod("InitCallbackManager", BindingFlags.NonPublic | BindingFlags.Static)!;

    private readonly string _root;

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

    /// <summary>
    /// Null until Start, which replaces it and the scene properties below on every run. References
    /// a test took from an earlier run belong to a disposed engine.
    /// </summary>
    public HeadlessHost Host { get; private set; } = null!;

    public GameEntry Entry { get; private set; } = null!;

    public SceneObject Hint { get; private set; } = null!;

    public UiText Progress { get; private set; } = null!;

    public UiText HintTitle { get; private set; } = null!;

    public UiButton Confirm { get; private set; } = null!;

    public UiButton Cancel { get; private set; } = null!;

    public SceneObject UpdateForm { get; private set; } = null!;

    public JavaBridge Bridge { get; private set; } = null!;

    /// <summary>
    /// Messages of the current run; a restart begins with a new host and so with a new log.
    /// </summary>
    public IReadOnlyList<string> Log => Host.Memory.Messages;

    public string InstalledRecordPath => Path.Combine(PersistentPath, "HotUpdateConfig.json");

    /// <summary>Builds both releases, starts the servers with release 2 current, and writes the app package with release 1.</summary>
    public static LaunchRig Create()
    {
        var root = Directory.CreateTempSubdirectory("launch-").FullName;
        // Waits for the server here because Create is synchronous, and the content addresses below
        // are known once it is running.
        var server = PatchServerHost.StartAsync(new PatchServerOptions { Root = Path.Combine(root, "server"), ServeContent = true })
            .GetAwaiter().GetResult();
        // Each content host serves two folders, App and Oversea. Their names are appended without
        // a separator, so the base address has to end with a slash.
        var hosts = new ContentHostUrls(
            server.FirstContentHost!.BaseUrl + "App",
            server.SecondContentHost!.BaseUrl + "App",
            server.FirstContentHost.BaseUrl + "Oversea",
            server.SecondContentHost.BaseUrl + "Oversea");
        var packer = new ReleasePacker(new FrameworkArchiveWriter());
        // Writes sample content and packs it into numbered folders: release 2 goes from content2
        // to release2 with GameVer "1.0.2" and inner code 2.
        PackedRecord Pack(int release, PackedRecord? previous)
        {
            var content = Path.Combine(root, "content" + release);
            SampleRelease.Write(content, release);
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
        // Release 1 must be packed before this, because its record is passed in as the previous
        // one.
        var r2 = Pack(2, r1);
        // Release 2 alone is published; release 1 reaches the device inside the app package.
        new ServerPublisher(server.Store).Publish(Path.Combine(root, "release2"), Channel);

        var rig = new LaunchRig(root, server, r1, r2);
        rig.WritePackage(Path.Combine(root, "content1"), Path.Combine(root, "release1", "HotUpdateConfig.json"));
        // The folder starts out empty, so the first run behaves like a new installation.
        Directory.CreateDirectory(rig.PersistentPath);
        return rig;
    }

    /// <summary>Starts a device run: a fresh engine over the same folders (as a restarted app would be).</summary>
    public LaunchRig Start(Reachability network = Reachability.LocalNetwork, long freeMegabytes = 4096)
    {
        // The previous engine has to go before the next one opens the same folders and preferences
        // file.
        Host?.Dispose();
        var options = new EngineOptions
        {
            PersistentDataPath = PersistentPath,
            PackagePath = PackagePath,
            PreferencesPath = Path.Combine(_root, "prefs.json"),
            SystemLanguage = SystemLanguage.English,
        };
        options.TextSources.Add(new LauncherTextSource());
        Host = new HeadlessHost(realClock: true, options: options);
        var engine = Host.Engine;
        // Network state and free space are set before the scene exists, so the launcher meets them
        // from its first step.
        engine.Device.ReachabilityOverride = network;
        engine.Device.FreeExternalMegabytesOverride = freeMegabytes;
        Bridge = JavaBridge.Attach(engine);
        _ = VeltoSdk.getInstance();
        // The SDK facade initialises itself once per process, which would leave its callback
        // receiver in the first engine. Calling this on every start sets the receiver up for the
        // new engine.
        InitCallbackManager.Invoke(null, null);
        engine.SetService(new LauncherSettings { ArchivePassword = Password });
        // A Uri with a bare host is written with a closing slash, which is cut off for the host
        // settings.
        var service = Server.ServiceUrl.ToString().TrimEnd('/');
        // All host settings lead to the same server, so it does not matter which one the launcher
        // picks. The loopback service speaks plain HTTP and must therefore be listed, by host and
        // port.
        OrvGameGettingHotPatch.Configure(new HotPatchSettings
        {
            ProductionHost = service,
            SecondProductionHost = service,
            TestHost = service,
            AllowPlainHttpHosts = [Server.ServiceUrl.Authority],
        });
        HotUpdate.SetAOTMetaAssemblyNames(SampleRelease.MetadataModules);
        BuildScene();
        return this;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (failing with the log after 30 s).</summary>
    public void RunUntil(Func<bool> condition, string what) => Host.RunUntilOrThrow(condition, TimeSpan.FromSeconds(30), what);

    /// <summary>Whether the hint dialog is open with the text of <paramref name="key"/>.</summary>
    public bool DialogShows(string key) => Hint.ActiveSelf && HintTitle.Text == Entry.innerLocalizationManager!.GetLocalization(key);

    /// <summary>
    /// False both when no probe exists yet and when one exists but has not started.
    /// </summary>
    public bool GameRunning => Host.Engine.FindFirst<GameStartProbe>() is { Started: true };

    public string RunningRelease => Host.Engine.FindFirst<GameStartProbe>()?.Release ?? string.Empty;

    public void Dispose()
    {
        // The host is null if a test never called Start.
        Host?.Dispose();
        // The server keeps its data under the root folder, so it must stop before that folder is
        // deleted.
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
        // Create mode refuses an existing file, so a package is written once per rig.
        using var zip = ZipFile.Open(PackagePath, ZipArchiveMode.Create);
        zip.CreateEntryFromFile(record, "assets/HotUpdateConfig.json");
        foreach (var file in Directory.GetFiles(content, "*", SearchOption.AllDirectories))
        {
            // Zip entries use forward slashes on every system, while Windows returns backslashes:
            // "a\b" becomes "assets/a/b".
            zip.CreateEntryFromFile(file, "assets/" + Path.GetRelativePath(content, file).Replace('\\', '/'));
        }
    }

    private void BuildScene()
    {
        var e = Host.Engine;
        var root = e.CreateObject("Loading");
        // The root stays inactive while the tree is built, so GameEntry does not come to life
        // before its nodes and fields are in place.
        root.SetActive(false);
        // Walks the path from the root and creates the parts that are missing.
        // "Hint/Frame/Titletxt" and "Hint/Frame/BtnTrans/ConfirmBtn" thus share one Hint and one
        // Frame.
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
        UpdateForm = Node("UpdateForm");
        Add<UiText>("UpdateForm/Frame/Titletxt");
        Add<UiButton>("UpdateForm/Frame/ConfirmBtn");
        Add<UiButton>("UpdateForm/Frame/CancelBtn");
        var puid = Add<UiText>("PuidTxt");
        var copy = Add<UiGroup>("CopyHint");
        var copyText = Add<UiText>("CopyHint/Text");
        // GameEntry is handed three references directly. The other nodes can be reached by their
        // paths alone, so the names above must stay as the launcher expects them.
        Entry = root.AddComponent<GameEntry>();
        Entry.puidTxt = puid;
        Entry.copySuccessedHint = copy;
        Entry.copySuccesseTxt = copyText;
        // Must remain the last step, since it switches on the finished tree.
        root.SetActive(true);
    }
}
