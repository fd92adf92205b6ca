namespace GameShell.Launcher;

/// <summary>
/// The marker of an update in progress: written (temp file, then move) into the persistent data folder before
/// the first archive folder of a download pass is changed (emptied for a full archive, switched for a delta), and
/// removed only after the target record is committed. A start that finds it knows the folders may hold parts of two releases. It holds the target
/// record, for the log and for diagnosis.
/// </summary>
internal static class UpdateMarker
{
    /// <summary>The marker's file name in the persistent data folder.</summary>
    public const string FileName = "HotUpdatePending.json";

    public static string PathIn(string persistentPath) => Path.Combine(persistentPath, FileName);

    public static bool IsSet(string persistentPath) => File.Exists(PathIn(persistentPath));

    /// <exception cref="IOException">The marker cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder cannot be written.</exception>
    public static void Set(string persistentPath, string targetRecord)
    {
        var path = PathIn(persistentPath);
        var temp = path + ".tmp";
        File.WriteAllText(temp, targetRecord);
        File.Move(temp, path, overwrite: true);
    }

    /// <exception cref="IOException">The marker cannot be removed.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder cannot be written.</exception>
    public static void Clear(string persistentPath) => File.Delete(PathIn(persistentPath));
}
