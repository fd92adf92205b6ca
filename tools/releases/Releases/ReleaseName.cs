namespace GameShell.PatchServer.Releases;

/// <summary>Checks ids and channel codes that become folder names in a server folder.</summary>
public static class ReleaseName
{
    /// <summary>Whether <paramref name="name"/> is usable as a single folder name: letters, digits, '.', '-', '_', not "." or "..".</summary>
    public static bool IsPlain(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == ".." || name.Length > 128)
        {
            return false;
        }
        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_'))
            {
                return false;
            }
        }
        return true;
    }
}
