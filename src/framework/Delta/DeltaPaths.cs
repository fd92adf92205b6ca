namespace Framework.Inner;

/// <summary>Paths a delta or a record names inside an archive's folder: plain relative "/" separated names only.</summary>
public static class DeltaPaths
{
    /// <summary>Why <paramref name="path"/> may not name a file inside a folder, or null when it may.</summary>
    public static string? ProblemOf(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return "the path is empty";
        }
        if (path[0] == '/' || path.Contains('\\', StringComparison.Ordinal) || (path.Length > 1 && path[1] == ':'))
        {
            return "the path is absolute or holds a backslash";
        }
        foreach (char c in path)
        {
            if (char.IsControl(c))
            {
                return "the path holds a control character";
            }
        }
        foreach (string part in path.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                return "the path has an empty, \".\" or \"..\" part";
            }
        }
        return null;
    }

    /// <summary>True when <paramref name="path"/> is a plain relative path.</summary>
    public static bool IsPlain(string? path) => ProblemOf(path) is null;

    /// <summary>
    /// The full path of <paramref name="relative"/> under <paramref name="root"/> (a full path), checked once more
    /// to lie inside it; null when it does not.
    /// </summary>
    public static string? Under(string root, string relative)
    {
        if (!IsPlain(relative))
        {
            return null;
        }
        string full = Path.GetFullPath(Path.Combine(root, relative));
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
