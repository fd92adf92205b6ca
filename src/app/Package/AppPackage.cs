using System.IO.Compression;

namespace GameShell.App.Package;

/// <summary>
/// The app package: a zip holding the packaged data folder ("assets/": the version record, the code modules,
/// the initial content bundle, the text archive, the scenes and pictures), the launcher's text tables
/// ("resources/TextAsset/") and the settings file. Opened once at start to check that it is usable.
/// </summary>
public sealed class AppPackage
{
    /// <summary>The package file name next to the executable.</summary>
    public const string DefaultFileName = "gameshell-package.zip";

    /// <summary>The settings file inside the package.</summary>
    public const string SettingsEntry = "GameShell.settings.json";

    /// <summary>Entries a usable package must hold.</summary>
    public static readonly IReadOnlyList<string> RequiredEntries =
    [
        "assets/HotUpdateConfig.json",
        "assets/Scenes/" + SplashSceneName + ".scene.json",
        "assets/Scenes/" + LoadingSceneName + ".scene.json",
        "resources/TextAsset/EN.json",
        SettingsEntry,
    ];

    /// <summary>The first scene.</summary>
    public const string SplashSceneName = "Splash";

    /// <summary>The launcher's scene.</summary>
    public const string LoadingSceneName = "Loading";

    private AppPackage(string path, string settingsJson)
    {
        Path = path;
        SettingsJson = settingsJson;
    }

    /// <summary>The package file (full path).</summary>
    public string Path { get; }

    /// <summary>The text of the packaged settings file.</summary>
    public string SettingsJson { get; }

    /// <summary>Where the package is looked for when none is given: next to the executable.</summary>
    public static string DefaultPath => System.IO.Path.Combine(AppContext.BaseDirectory, DefaultFileName);

    /// <summary>Opens and checks the package.</summary>
    /// <exception cref="AppPackageException">Missing, not a zip, or lacking a required entry; the message names the file.</exception>
    public static AppPackage Open(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        if (!File.Exists(full))
        {
            throw new AppPackageException("app package '" + full + "' does not exist.");
        }

        try
        {
            using var zip = ZipFile.OpenRead(full);
            var missing = RequiredEntries.Where(e => zip.GetEntry(e) is null).ToList();
            if (missing.Count > 0)
            {
                throw new AppPackageException("app package '" + full + "' is damaged: it lacks " + string.Join(", ", missing) + ".");
            }

            using var reader = new StreamReader(zip.GetEntry(SettingsEntry)!.Open());
            return new AppPackage(full, reader.ReadToEnd());
        }
        catch (InvalidDataException ex)
        {
            throw new AppPackageException("app package '" + full + "' is damaged: " + ex.Message, ex);
        }
        catch (IOException ex)
        {
            throw new AppPackageException("app package '" + full + "' cannot be read: " + ex.Message, ex);
        }
        catch (UnauthorizedAccessException ex)
        {
            throw new AppPackageException("app package '" + full + "' cannot be read: " + ex.Message, ex);
        }
    }
}
