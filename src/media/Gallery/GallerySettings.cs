namespace GameShell.Media;

/// <summary>
/// Where gallery saves land on a desktop, which has no phone photo folder: <see cref="PhotoFolder"/> stands
/// for "/storage/emulated/0/DCIM/". Attach one with <c>engine.SetService(new GallerySettings { ... })</c>;
/// without one the folder is "&lt;persistent data folder&gt;.gallery/DCIM/".
/// </summary>
public sealed class GallerySettings
{
    /// <summary>The desktop folder standing for the phone's photo folder; null for the default beside the persistent data folder.</summary>
    public string? PhotoFolder { get; init; }

    /// <summary>The photo folder for an app whose persistent data folder is <paramref name="persistentDataPath"/>, as a full path ending in a separator.</summary>
    public string ResolvePhotoFolder(string persistentDataPath)
    {
        ArgumentNullException.ThrowIfNull(persistentDataPath);
        var folder = PhotoFolder ?? Path.Combine(Path.TrimEndingDirectorySeparator(Path.GetFullPath(persistentDataPath)) + ".gallery", "DCIM");
        return Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
    }
}
