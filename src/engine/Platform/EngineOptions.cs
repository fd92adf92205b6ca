namespace Bramble.Platform;

/// <summary>
/// Settings an engine starts with; the app fills them from its settings, tests from their temp folders.
/// Anything left null gets a default: private temp folders (removed with the engine), detected device facts.
/// </summary>
public sealed class EngineOptions
{
    /// <summary>The app's writable data folder; default: a new temp folder.</summary>
    public string? PersistentDataPath { get; set; }

    /// <summary>The app package (a zip file whose "assets/" is the packaged data folder); default: "app.zip" in a temp folder.</summary>
    public string? PackagePath { get; set; }

    /// <summary>The preferences file; default: next to the persistent data folder, named after it plus ".preferences.json".</summary>
    public string? PreferencesPath { get; set; }

    /// <summary>A log file to write besides the in-memory and console sinks; null for none.</summary>
    public string? LogFilePath { get; set; }

    /// <summary>The app package identifier.</summary>
    public string PackageId { get; set; } = "com.gameshell.app";

    /// <summary>Network reachability to report; null detects it from the network interfaces.</summary>
    public Reachability? Reachability { get; set; }

    /// <summary>Free megabytes of external storage to report; null measures the drive of the persistent data folder.</summary>
    public long? FreeExternalMegabytes { get; set; }

    /// <summary>System language to report; null takes it from the current UI culture.</summary>
    public SystemLanguage? SystemLanguage { get; set; }

    /// <summary>Where built-in text resources come from, searched in order; empty: the app package's "resources/".</summary>
    public IList<ITextResourceSource> TextSources { get; } = [];

    /// <summary>Time limits of every HTTP transfer (connect, without a byte, lowest speed); default: <see cref="Net.TransferLimits.Default"/>.</summary>
    public Net.TransferLimits Transfers { get; set; } = Net.TransferLimits.Default;

    /// <summary>Folders holding scene files ("Name.scene.json"), searched before the app package's "assets/Scenes/".</summary>
    public IList<string> SceneFolders { get; } = [];
}
