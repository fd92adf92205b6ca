namespace GameShell.Records;

/// <summary>Which names of a version record may become paths below the persistent data folder.</summary>
public static class RecordPaths
{
    /// <summary>
    /// An archive name is a plain file name: not empty, not "." or "..", no path separator or other
    /// character a file name cannot hold, and a non-empty folder part before its first "." (".zip"
    /// would otherwise name the persistent data folder itself).
    /// </summary>
    public static bool IsSafeArchiveName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name is "." or "..")
        {
            return false;
        }

        if (name.IndexOfAny(['/', '\\']) >= 0 || name.AsSpan().IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            return false;
        }

        return name[0] != '.';
    }

    /// <summary>
    /// A file name of a digest list is a relative path that stays inside its folder: not rooted, no
    /// no character a path cannot hold, and no ".." that climbs above the start.
    /// Both "/" and "\" count as separators.
    /// </summary>
    public static bool IsSafeRelativeFile(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.AsSpan().IndexOfAny(Path.GetInvalidPathChars()) >= 0)
        {
            return false;
        }

        if (path[0] is '/' or '\\' || Path.IsPathRooted(path))
        {
            return false;
        }

        var depth = 0;
        foreach (var segment in path.Split('/', '\\'))
        {
            if (segment == "..")
            {
                if (--depth < 0)
                {
                    return false;
                }
            }
            else if (segment.Length > 0 && segment != ".")
            {
                depth++;
            }
        }

        return depth > 0;
    }
}
