namespace GameShell.Records;

/// <summary>
/// The rule for an archive's list of deltas in a version record: every entry names the version it applies to, as
/// a plain name (it becomes part of a URL and a file name), other than the archive's own version, and no version
/// twice. A list that breaks the rule is not used at all: the device downloads the full archive.
/// </summary>
public static class DeltaListCheck
{
    /// <summary>Why the list of "from" versions <paramref name="fromVers"/> of an archive at <paramref name="assetVer"/> is unusable, or null.</summary>
    public static string? ProblemOf(string assetVer, IEnumerable<string?> fromVers)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string? from in fromVers)
        {
            if (!IsPlainVersion(from))
            {
                return "a delta names no version, or one that is not a plain name";
            }
            if (from == assetVer)
            {
                return $"a delta applies to version {from}, the archive's own";
            }
            if (!seen.Add(from!))
            {
                return $"two deltas apply to version {from}";
            }
        }
        return null;
    }

    /// <summary>Letters, digits, '.', '-' and '_', not "." or "..", at most 64 characters.</summary>
    public static bool IsPlainVersion(string? version) =>
        !string.IsNullOrEmpty(version) && version.Length <= 64 && version != "." && version != ".."
        && version.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');
}
