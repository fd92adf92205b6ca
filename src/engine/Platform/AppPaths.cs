namespace Bramble.Platform;

/// <summary>Where the app's data lives: the writable persistent data folder and the app package.</summary>
public sealed class AppPaths
{
    internal AppPaths(string persistentDataPath, string packagePath)
    {
        Directory.CreateDirectory(persistentDataPath);
        PersistentDataPath = Path.GetFullPath(persistentDataPath);
        PackagePath = Path.GetFullPath(packagePath);
    }

    /// <summary>The app's writable data folder (exists).</summary>
    public string PersistentDataPath { get; }

    /// <summary>The installed app package file (a zip).</summary>
    public string PackagePath { get; }

    /// <summary>URL of the packaged data folder inside the app package: "jar:file://" + package path + "!/assets".</summary>
    public string PackagedDataUrl => "jar:file://" + PackagePath + "!/assets";
}
