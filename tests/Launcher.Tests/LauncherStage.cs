/*
 * Provides the test environment: a headless engine whose data folder, app package and preferences
 * lie in one temp folder, plus the object tree the launcher looks up by path. The constructor is
 * enough for tests of a single class. Build adds the launcher objects and GameEntry, and the
 * properties for them are null until it has run. Package can be called at any time before the code
 * under test reads the app zip. Dispose shuts the engine down and then deletes the temp folder.
 */
using System.IO.Compression;
using Bramble.Android;
using Bramble.Gui;
using Bramble.Hosting;
using Bramble.Platform;
using Bramble.Scenes;
using Bramble.Ui;

namespace GameShell.Launcher.Tests;

/// <summary>
/// A headless engine over per-test temp folders (persistent data folder, app package, preferences file) with
/// the launcher's built-in texts, and the launcher's objects at the paths <see cref="GameEntry"/> expects.
/// </summary>
internal sealed class LauncherStage : IDisposable
{
    /// <summary>
    /// Parent of the data folder, the package and the preferences, so one recursive delete removes
    /// them all.
    /// </summary>
    private readonly string _root;

    public LauncherStage(SystemLanguage language = SystemLanguage.English, Action<Preferences>? presetPreferences = null, SdkEmulatorProfile? profile = null, ITextResourceSource? texts = null)
    {
        _root = Directory.CreateTempSubdirectory("launcher-").FullName;
        PersistentPath = Path.Combine(_root, "persistent");
        Directory.CreateDirectory(PersistentPath);
        // Only the path is set here. The file does not exist until Package is called, so a test
        // that skips it runs without an app package.
        PackagePath = Path.Combine(_root, "app.zip");
        var options = new EngineOptions
        {
            PersistentDataPath = PersistentPath,
            PackagePath = PackagePath,
            PreferencesPath = Path.Combine(_root, "prefs.json"),
            SystemLanguage = language,
        };
        if (texts is not null)
        {
            options.TextSources.Add(texts);
        }

        options.TextSources.Add(new LauncherTextSource());
        Host = new HeadlessHost(options: options);
        // Runs after the engine has loaded its preferences and before Build creates GameEntry, so
        // the entry finds the preset values when it wakes.
        presetPreferences?.Invoke(Host.Engine.Prefs);
        Bridge = JavaBridge.Attach(Host.Engine, profile);
        // Property initializers run before the constructor body, so Clipboard already exists at
        // this point.
        Host.Engine.SetService<IClipboard>(Clipboard);
    }

    public JavaBridge Bridge { get; }

    public MemoryClipboard Clipboard { get; } = new();

    public HeadlessHost Host { get; }

    public string PersistentPath { get; }

    public string PackagePath { get; }

    public GameEntry Entry { get; private set; } = null!;

    public SceneObject Root { get; private set; } = null!;

    public UiText Progress { get; private set; } = null!;

    public UiSlider Slider { get; private set; } = null!;

    public UiImage Fill { get; private set; } = null!;

    public SceneObject Hint { get; private set; } = null!;

    public UiText Title { get; private set; } = null!;

    public UiButton Confirm { get; private set; } = null!;

    public UiText ConfirmLabel { get; private set; } = null!;

    public SceneObject CancelObject { get; private set; } = null!;

    public UiButton Cancel { get; private set; } = null!;

    public UiText CancelLabel { get; private set; } = null!;

    public SceneObject UpdateForm { get; private set; } = null!;

    public UiText Puid { get; private set; } = null!;

    public UiGroup CopyHint { get; private set; } = null!;

    public UiText CopyLabel { get; private set; } = null!;

    /// <summary>
    /// Built anew from the engine's memory log on each read, so a list kept in a variable does not
    /// pick up later messages.
    /// </summary>
    public List<string> Log => Host.Memory.Entries.Select(e => e.Message).ToList();

    /// <summary>Builds the launcher's objects and creates <see cref="GameEntry"/> on them.</summary>
    public LauncherStage Build()
    {
        var e = Host.Engine;
        Root = e.CreateObject("Loading");
        // Kept inactive while the tree is put together, so GameEntry does not wake when it is
        // added. Activating the root before the children and the fields below are in place would
        // let it start without them.
        Root.SetActive(false);
        Progress = Add<UiText>("LoadingProgress");
        Slider = Add<UiSlider>("FillSlider");
        Fill = Add<UiImage>("FillSlider/FillImg");
        Hint = Object("Hint");
        Title = Add<UiText>("Hint/Frame/Titletxt");
        Confirm = Add<UiButton>("Hint/Frame/BtnTrans/ConfirmBtn");
        ConfirmLabel = Add<UiText>("Hint/Frame/BtnTrans/ConfirmBtn/Text");
        Cancel = Add<UiButton>("Hint/Frame/BtnTrans/CancelBtn");
        CancelObject = Cancel.SceneObject;
        CancelLabel = Add<UiText>("Hint/Frame/BtnTrans/CancelBtn/Text");
        UpdateForm = Object("UpdateForm");
        Add<UiText>("UpdateForm/Frame/Titletxt");
        Puid = Add<UiText>("PuidTxt");
        // Leaves something for the entry to clear, so a test can tell a cleared text from one that
        // was never set.
        Puid.Text = "stale id";
        CopyHint = Add<UiGroup>("CopyHint");
        CopyLabel = Add<UiText>("CopyHint/Text");

        Entry = Root.AddComponent<GameEntry>();
        // Keeps the full launch from starting by itself; each test starts just the step it
        // examines.
        Entry.RunsLaunchSequence = false;
        Entry.puidTxt = Puid;
        Entry.copySuccessedHint = CopyHint;
        Entry.copySuccesseTxt = CopyLabel;
        Root.SetActive(true);
        return this;
    }

    /// <summary>Writes the app package with "assets/HotUpdateConfig.json" holding <paramref name="record"/> (none when null).</summary>
    public void Package(string? record)
    {
        // ZipArchiveMode.Create refuses an existing file, so an earlier package is removed first.
        // Delete does nothing when there is none.
        File.Delete(PackagePath);
        using var zip = ZipFile.Open(PackagePath, ZipArchiveMode.Create);
        // An unrelated entry, so that a null record gives a valid zip that merely lacks the
        // record.
        zip.CreateEntry("assets/readme.txt");
        if (record is not null)
        {
            // Disposed at the end of this block, before the zip: the entry has to be flushed and
            // closed before the archive is finished.
            using var w = new StreamWriter(zip.CreateEntry("assets/HotUpdateConfig.json").Open());
            w.Write(record);
        }
    }

    public string InstalledPath => Path.Combine(PersistentPath, "HotUpdateConfig.json");

    public void Dispose()
    {
        // The engine goes first, because files it still holds open could keep the folder from
        // being deleted.
        Host.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // A file still open elsewhere; the temp folder is left for the system to clear.
        }
    }

    /// <summary>
    /// Walks the path from the root one part at a time and creates only what is absent. After
    /// "Hint", the path "Hint/Frame/Titletxt" reuses Hint and adds Frame and Titletxt below it, so
    /// the order of the calls in Build does not lead to duplicate objects.
    /// </summary>
    private SceneObject Object(string path)
    {
        var node = Root;
        foreach (var part in path.Split('/'))
        {
            node = node.Find(part) ?? Host.Engine.CreateObject(part, node);
        }

        return node;
    }

    /// <summary>
    /// Adds the component to whatever object is at the path, so calling it twice with one path puts
    /// two components on the same object.
    /// </summary>
    private T Add<T>(string path)
        where T : Component, new() => Object(path).AddComponent<T>();
}
