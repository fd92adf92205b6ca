namespace GameShell.Publish.Records;

/// <summary>Archive names become file and folder names on devices; only plain file names are allowed.</summary>
public static class AssetNames
{
    /// <summary>
    /// Whether <paramref name="name"/> is a plain file name: not empty, not "." or "..", without path
    /// separators or control characters, and with a non-empty folder part before its first ".".
    /// </summary>
    public static bool IsPlainFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == "..")
        {
            return false;
        }
        foreach (char c in name)
        {
            if (c is '/' or '\\' || char.IsControl(c))
            {
                return false;
            }
        }
        return ContentFolders.FolderOf(name).Length > 0;
    }
}
