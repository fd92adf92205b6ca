namespace GameShell.Publish.Packing;

/// <summary>
/// Which content file names a device installs under exactly the name its record keeps. The record names a
/// file by its path as packed; an unzipper that turns "\" into a folder separator, reads "c:" as a drive,
/// or refuses a name the launcher's path check refuses, leaves every device failing the digest check.
/// </summary>
public static class ContentNames
{
    /// <summary>Why <paramref name="relativePath"/> ("/" separated) cannot go into a release, or null when it can.</summary>
    public static string? ProblemOf(string relativePath)
    {
        if (relativePath.Length == 0)
        {
            return "the name is empty";
        }
        if (relativePath.Contains('\\', StringComparison.Ordinal))
        {
            return "the name holds '\\', which unzippers turn into a folder separator while the record keeps it";
        }
        if (relativePath.Length > 1 && relativePath[1] == ':')
        {
            return "the name starts like a drive ('" + relativePath[..2] + "'), which devices refuse to unpack";
        }
        for (int i = 0; i < relativePath.Length; i++)
        {
            char c = relativePath[i];
            if (char.IsControl(c))
            {
                return $"the name holds the control character U+{(int)c:X4}";
            }
            if (char.IsHighSurrogate(c) && i + 1 < relativePath.Length && char.IsLowSurrogate(relativePath[i + 1]))
            {
                i++;
            }
            else if (c == '\uFFFD' || char.IsSurrogate(c))
            {
                return "the name is not valid UTF-8 on disk";
            }
        }
        foreach (string segment in relativePath.Split('/'))
        {
            if (segment is "" or "." or "..")
            {
                return $"the name has a '{segment}' part, which devices read as another folder";
            }
        }
        return null;
    }
}
