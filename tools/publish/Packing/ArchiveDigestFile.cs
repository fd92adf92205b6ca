using System.Globalization;
using System.Text;

namespace GameShell.Publish.Packing;

/// <summary>
/// "archives.md5" in a release folder: the MD5 of every archive of the record, in md5sum's format
/// ("digest  name", so "md5sum -c --ignore-missing archives.md5" checks the folder). Publishing compares
/// the bytes it copies or finds on a target with it. Kept archives carry the previous release's line.
/// </summary>
public static class ArchiveDigestFile
{
    /// <summary>File name in a release folder.</summary>
    public const string FileName = "archives.md5";

    /// <summary>Reads the digests of <paramref name="releaseDirectory"/>; empty when the folder has none (packed before it existed).</summary>
    /// <exception cref="InvalidDataException">A line is not "32 hex digits, two blanks, name".</exception>
    public static IReadOnlyDictionary<string, string> Read(string releaseDirectory)
    {
        string path = Path.Combine(releaseDirectory, FileName);
        var digests = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            return digests;
        }
        int number = 0;
        foreach (string line in File.ReadLines(path))
        {
            number++;
            if (line.Length == 0)
            {
                continue;
            }
            if (line.Length < 35 || line[32] != ' ' || line[33] != ' ' || !IsDigest(line.AsSpan(0, 32)))
            {
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "{0} line {1} is not \"md5  name\"", path, number));
            }
            digests[line[34..]] = line[..32];
        }
        return digests;
    }

    /// <summary>Writes the digests (name → MD5) into <paramref name="releaseDirectory"/>, temp then move.</summary>
    public static void Write(string releaseDirectory, IEnumerable<KeyValuePair<string, string>> digests)
    {
        var text = new StringBuilder();
        foreach (var (name, md5) in digests)
        {
            text.Append(md5).Append("  ").Append(name).Append('\n');
        }
        string path = Path.Combine(releaseDirectory, FileName);
        File.WriteAllText(path + ".tmp", text.ToString());
        File.Move(path + ".tmp", path, overwrite: true);
    }

    private static bool IsDigest(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            if (!char.IsAsciiHexDigitLower(c))
            {
                return false;
            }
        }
        return true;
    }
}
