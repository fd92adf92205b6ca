/*
 * Turns the command line, the package and the settings into a configured run. Prepare loads the
 * sources and checks their values before any engine exists; EngineOptions then supplies what the
 * engine is built with, and Attach wires the bridge, files and lower layers into that engine. The
 * private builders at the end read the settings anew at each call, so the check in Prepare and the
 * later use see values made the same way. The caller disposes what Attach returns, after the
 * engine has shut down.
 */
using System.Globalization;
using Bramble;
using Bramble.Android;
using Bramble.Logging;
using Bramble.Platform;
using Framework.Inner;
using GameShell.App.Options;
using GameShell.App.Package;
using GameShell.App.Settings;
using GameShell.HotPatch;
using GameShell.Launcher;
using GameShell.Media;
using GameShell.TestBench;
using VeltoOSS;

namespace GameShell.App.Hosting;

/// <summary>
/// Composes a run of the app from its options, the package and the settings: the engine's folders and device
/// facts, the log sinks, the Java bridge with the SDK emulator, and the settings of the lower layers.
/// </summary>
public sealed class AppStartup
{
    /// <summary>
    /// Inclusive limit, one day in seconds: 86400 passes CheckValues and 86401 stops the start.
    /// </summary>
    private const long MaxLimitSeconds = 86_400;

    /// <summary>
    /// Private so that callers must go through Prepare, which hands out an instance only after
    /// CheckValues has passed.
    /// </summary>
    private AppStartup(AppOptions options, AppPackage package, AppSettings settings)
    {
        Options = options;
        Package = package;
        Settings = settings;
    }

    /// <summary>The command line.</summary>
    public AppOptions Options { get; }

    /// <summary>The app package.</summary>
    public AppPackage Package { get; }

    /// <summary>The settings: package file, then --settings, then GAMESHELL_ variables.</summary>
    public AppSettings Settings { get; }

    /// <summary>The persistent data folder of this run.</summary>
    public string PersistentDir => Options.PersistentDir ?? (Settings.Get("app.persistentDir") is { Length: > 0 } dir ? dir : DefaultPersistentDir());

    /// <summary>The log file of this run: --log, else next to the persistent data folder.</summary>
    public string LogFile => Options.LogFile ?? Path.GetFullPath(PersistentDir).TrimEnd('/') + ".log";

    /// <summary>Opens the package and reads the settings in their order.</summary>
    /// <exception cref="AppPackageException">The package is missing or damaged.</exception>
    /// <exception cref="SettingsException">A settings file or variable is bad; the message names it and the key.</exception>
    public static AppStartup Prepare(AppOptions options, IReadOnlyDictionary<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Opened before any settings are read, because the package carries the first layer of
        // them.
        var package = AppPackage.Open(options.Package ?? AppPackage.DefaultPath);
        var settings = new AppSettings();
        // The load order is the order of precedence the Settings property promises, so these calls
        // must not be swapped. The second argument names the source, here the entry inside the
        // package.
        settings.LoadJson(package.SettingsJson, package.Path + "!/" + AppPackage.SettingsEntry);
        if (options.SettingsFile is { } file)
        {
            // Declared outside the try so that only a failed read is reworded as "cannot be read";
            // errors from LoadJson pass through as they are.
            string text;
            try
            {
                text = File.ReadAllText(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new SettingsException(file + ": cannot be read (" + ex.Message + ")", ex);
            }

            settings.LoadJson(text, file);
        }

        settings.LoadEnvironment(environment);
        var startup = new AppStartup(options, package, settings);
        // Runs last because a value can come from any of the three sources, and only now are they
        // all loaded.
        startup.CheckValues();
        return startup;
    }

    /// <summary>The user's data directory for GameShell: $XDG_DATA_HOME/GameShell, else ~/.local/share/GameShell.</summary>
    public static string DefaultDataRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored like an unset one, since the data folder would
        // otherwise move with the working directory.
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "GameShell");
    }

    /// <summary>The engine's settings for this run.</summary>
    public EngineOptions EngineOptions()
    {
        // Command-line options win over settings. Where neither is given, reachability, free space
        // and language stay null, which keeps "not set" apart from a real value such as 0 free
        // megabytes. Without --log, a persistent folder of /data/run/ gives the log /data/run.log:
        // the trailing slash is trimmed first, or the file would land inside the folder.
        var o = new EngineOptions
        {
            PersistentDataPath = PersistentDir,
            PackagePath = Package.Path,
            LogFilePath = LogFile,
            Reachability = NetworkOf(Options.Network ?? Settings.Get("device.network", string.Empty)),
            FreeExternalMegabytes = Options.FreeMb ?? (Settings.Has("device.freeMb") ? Settings.GetCount("device.freeMb", 0) : null),
            SystemLanguage = LanguageOf(Options.Language ?? Settings.Get("device.language", string.Empty)),
            Transfers = Transfers(),
        };
        return o;
    }

    /// <summary>Attaches the platform pieces and the lower layers' settings to <paramref name="engine"/>.</summary>
    /// <returns>What must be disposed when the run ends (the journal file).</returns>
    /// <exception cref="SettingsException">The SDK profile or the journal file cannot be used.</exception>
    public IReadOnlyList<IDisposable> Attach(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var owned = new List<IDisposable>();
        engine.Pictures.Sources.Add(new PackagePictureSource(Package.Path));
        engine.Pictures.AttachTo(engine);

        // The option comes first, then the setting; null means that no profile was named.
        var profilePath = Options.SdkProfile ?? (Settings.Has("sdk.profile") ? Settings.Get("sdk.profile") : null);
        SdkEmulatorProfile? profile = null;
        if (profilePath is not null)
        {
            try
            {
                profile = SdkEmulatorProfile.Load(profilePath);
            }
            catch (SdkProfileException ex)
            {
                throw new SettingsException("SDK profile " + ex.Message, ex);
            }
        }

        // The demo's own profile only fills a gap: a profile named by option or setting is used
        // for the demo too.
        if (profile is null && Options.Start == "demo")
        {
            profile = DemoScene.SdkProfile();
        }

        // The bridge must exist before the store and the journal below, which both hang on it.
        var bridge = JavaBridge.Attach(engine, profile);

        // The store's side of purchases outlives a run, as the real store keeps them on its servers.
        bridge.Emulator.UseStore(Path.GetFullPath(PersistentDir).TrimEnd('/') + ".sdk-purchases.json");
        // JournalFile first writes the entries already recorded, so calls made since the bridge
        // was attached are not lost by opening it here. AppRunner disposes it after the engine's
        // shutdown, so calls made while quitting can still be written.
        if (Options.SdkJournal is { } journal)
        {
            try
            {
                owned.Add(new JournalFile(bridge.Journal, journal));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new SettingsException("option --sdk-journal: '" + journal + "' cannot be written (" + ex.Message + ")", ex);
            }
        }

        // This file joins the same list, so the caller may have two objects to dispose.
        if (Options.FrameStats is { } stats)
        {
            try
            {
                owned.Add(new FrameStatsFile(engine, stats));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new SettingsException("option --frame-stats: '" + stats + "' cannot be written (" + ex.Message + ")", ex);
            }
        }

        // Two classes of the same name in different namespaces take these settings; configure
        // both, or one of them runs without the configured hosts and keys.
        var hotPatch = HotPatch();
        OrvGameHotPatchNS.OrvGameGettingHotPatch.Configure(engine, hotPatch);
        OrvGameInitial.OrvGameGettingHotPatch.Configure(engine, hotPatch);
        // The setting counts mebibytes and the budget is in bytes, hence the shifts by 20: 512
        // becomes 536870912. The default is shifted down first so that it passes through the same
        // path. The cap of 2^40 mebibytes gives 2^60 bytes, which still fits a long.
        engine.SetService(new LauncherSettings
        {
            ArchivePassword = Settings.Get("archive.password"),
            // Any larger figure means "hold every archive": a mebibyte count that shifted would overflow.
            ArchiveMemoryBudget = Math.Min(Settings.GetCount("archive.memoryBudgetMib", LauncherSettings.DefaultArchiveMemoryBudget >> 20), 1L << 40) << 20,
        });
        engine.SetService(new ReleaseKeyring { Keys = Settings.GetKeys("signing.publicKeys") });
        // CheckValues has already made sure that this list has five names and that HotUpdate
        // accepts them.
        HotUpdate.SetAOTMetaAssemblyNames(engine, Settings.GetList("code.metadataModules"));
        InitConfig.Configure(engine, ContentHosts());
        // Without a photo folder no gallery service is set here.
        if (Settings.Get("media.photoFolder") is { Length: > 0 } photos)
        {
            engine.SetService(new GallerySettings { PhotoFolder = photos });
        }

        // Uploads are set up in two stages. Without oss.publicBaseUrl the whole block is skipped,
        // even if an endpoint is set; with it but without an endpoint, the manager is configured
        // but InitOss is not called. Configure comes before InitOss.
        if (OssSettings() is { } oss)
        {
            AliyunOSSManager.GetInstance().Configure(oss);
            if (Settings.Get("oss.endpoint") is { Length: > 0 } endpoint)
            {
                AliyunOSSManager.GetInstance().InitOss(endpoint, Settings.Get("oss.accessKeyId"), Settings.Get("oss.accessKeySecret"));
            }
        }

        return owned;
    }

    /// <summary>Describes the run for the log (secrets shown only as set).</summary>
    public IEnumerable<string> Describe()
    {
        // An iterator: the paths and settings are read while the caller enumerates, not when it
        // calls.
        yield return "package " + Package.Path;
        yield return "persistent data folder " + Path.GetFullPath(PersistentDir);
        foreach (var line in Settings.Describe())
        {
            yield return "setting " + line;
        }
    }

    /// <summary>
    /// With XDG_DATA_HOME=/data this is /data/GameShell/persistent, and the default log and the
    /// purchase store lie beside it as persistent.log and persistent.sdk-purchases.json.
    /// </summary>
    private static string DefaultPersistentDir() => Path.Combine(DefaultDataRoot(), "persistent");

    /// <summary>
    /// Empty text means "not set" and gives null. The match is exact, so "LAN" throws.
    /// </summary>
    private static Reachability? NetworkOf(string value) => value switch
    {
        "" => null,
        "lan" => Reachability.LocalNetwork,
        "carrier" => Reachability.Carrier,
        "none" => Reachability.None,
        _ => throw new SettingsException("device.network must be lan, carrier or none, not '" + value + "'."),
    };

    /// <summary>
    /// Takes a language name or a culture name; empty text gives null, so the engine options carry
    /// no language.
    /// </summary>
    private static SystemLanguage? LanguageOf(string value)
    {
        if (value.Length == 0)
        {
            return null;
        }

        var language = DeviceInfo.LanguageOf(value);
        // Unknown comes back both for text that was not recognised and for a request for Unknown
        // itself, so the text decides: "unknown" in any case is accepted, anything else throws.
        if (language == SystemLanguage.Unknown && !string.Equals(value, "Unknown", StringComparison.OrdinalIgnoreCase))
        {
            throw new OptionsException("option --language: unknown language '" + value + "' (use a name such as "
                + string.Join(", ", Enum.GetNames<SystemLanguage>().Where(n => n != "Unknown")) + ", or a culture name such as zh-CN)");
        }

        return language;
    }

    // Values whose form is checked by the layer that takes them: checked now, so a bad one stops the start.
    private void CheckValues()
    {
        // A missing option is null and passes, since PersistentDir then falls back to the setting
        // or the default folder; only a blank text is refused.
        if (Options.PersistentDir is { } persistent && string.IsNullOrWhiteSpace(persistent))
        {
            throw new OptionsException("option --persistent-dir needs a folder, not an empty text");
        }

        // Called just for its exception; the result is dropped. The setting is checked even when
        // --network overrides it.
        NetworkOf(Settings.Get("device.network", string.Empty));
        // Unlike the network, only the language that will be used is checked: a bad
        // device.language goes unnoticed while --language is given.
        if (Options.Language is null)
        {
            try
            {
                LanguageOf(Settings.Get("device.language", string.Empty));
            }
            catch (OptionsException ex)
            {
                // LanguageOf words its error for the command line, so it is wrapped here to name
                // the setting the value came from.
                throw new SettingsException("setting device.language: " + ex.Message, ex);
            }
        }
        else
        {
            LanguageOf(Options.Language);
        }

        try
        {
            // The object is built only to be validated; Attach builds its own from the same
            // settings.
            HotPatch().Validate();
        }
        catch (ArgumentException ex)
        {
            throw new SettingsException("settings: " + ex.Message, ex);
        }

        try
        {
            // Null means uploads are not configured, and then there is nothing to validate.
            OssSettings()?.Validate();
        }
        catch (ArgumentException ex)
        {
            throw new SettingsException("settings: key 'oss.publicBaseUrl': " + ex.Message, ex);
        }

        // Keys that are not set count as 0 and pass. The low-speed byte rate is missing from the
        // list because it is not a time.
        foreach (var key in new[] { "net.connectTimeoutSeconds", "net.idleTimeoutSeconds", "net.lowSpeedSeconds" })
        {
            // A timer cannot run for ever; a day is far past any useful limit.
            if (Settings.GetCount(key, 0) > MaxLimitSeconds)
            {
                throw new SettingsException("settings: key '" + key + "' must be at most " + MaxLimitSeconds.ToString(CultureInfo.InvariantCulture) + " seconds, not " + Settings.Get(key) + ".");
            }
        }

        var modules = Settings.GetList("code.metadataModules");
        // The count is tested before the names, so a list of the wrong length gets a message with
        // the number found.
        if (modules.Count != 5)
        {
            throw new SettingsException("settings: key 'code.metadataModules' must list five module file names, not " + modules.Count.ToString(CultureInfo.InvariantCulture) + ".");
        }

        try
        {
            HotUpdate.CheckAOTMetaAssemblyNames(modules);
        }
        catch (ArgumentException ex)
        {
            throw new SettingsException("settings: key 'code.metadataModules': " + ex.Message, ex);
        }
    }

    private Bramble.Net.TransferLimits Transfers()
    {
        var defaults = Bramble.Net.TransferLimits.Default;
        // The fallback applies only when the key is absent: a configured 0 gives a zero time span,
        // not the default, and 30 gives thirty seconds.
        TimeSpan Seconds(string key, TimeSpan fallback) => Settings.Has(key) ? TimeSpan.FromSeconds(Settings.GetCount(key, 0)) : fallback;
        return new Bramble.Net.TransferLimits
        {
            ConnectTimeout = Seconds("net.connectTimeoutSeconds", defaults.ConnectTimeout),
            IdleTimeout = Seconds("net.idleTimeoutSeconds", defaults.IdleTimeout),
            LowSpeedBytesPerSecond = Settings.GetCount("net.lowSpeedBytesPerSecond", defaults.LowSpeedBytesPerSecond),
            LowSpeedTime = Seconds("net.lowSpeedSeconds", defaults.LowSpeedTime),
        };
    }

    /// <summary>
    /// Null is the signal for "no uploads", and both CheckValues and Attach rely on it; an empty
    /// prefix counts as none.
    /// </summary>
    private OssUploadSettings? OssSettings() =>
        Settings.Get("oss.publicBaseUrl") is { Length: > 0 } prefix ? new OssUploadSettings { DownloadPathPrefix = prefix } : null;

    private HotPatchSettings HotPatch()
    {
        // A fresh instance supplies the default hosts, so each host falls back on its own. The
        // keys are read without a fallback from it.
        var defaults = new HotPatchSettings();
        return new HotPatchSettings
        {
            ProductionHost = Settings.Get("hotpatch.host.production", defaults.ProductionHost),
            SecondProductionHost = Settings.Get("hotpatch.host.production2", defaults.SecondProductionHost),
            TestHost = Settings.Get("hotpatch.host.test", defaults.TestHost),
            ProductionKey = Settings.Get("hotpatch.key.production"),
            SecondProductionKey = Settings.Get("hotpatch.key.production2"),
            TestKey = Settings.Get("hotpatch.key.test"),
            EditorKey = Settings.Get("hotpatch.key.editor"),
            AllowPlainHttpHosts = Settings.GetList("hotpatch.allowPlainHttpHosts"),
        };
    }

    private ContentBaseUrls ContentHosts()
    {
        // The four addresses fall back one by one: setting only content.baseUrl.home leaves the
        // other three at their defaults.
        var defaults = new ContentBaseUrls();
        return new ContentBaseUrls
        {
            Domain = Settings.Get("content.baseUrl.home", defaults.Domain),
            Domain2 = Settings.Get("content.baseUrl.home2", defaults.Domain2),
            OverSea = Settings.Get("content.baseUrl.oversea", defaults.OverSea),
            OverSea2 = Settings.Get("content.baseUrl.oversea2", defaults.OverSea2),
        };
    }
}
