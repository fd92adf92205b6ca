using System.Security.Cryptography;
using System.Text;
using GameShell.Publish.Records;

namespace GameShell.Publish.Packing;

/// <summary>
/// A digest of what an archive unpacks to (file paths and their MD5 digests, order-free), so an
/// archive's version changes exactly when its content does, not when it is merely packed again.
/// </summary>
public static class ContentDigest
{
    /// <summary>The digest of a digest list, as lower-case hexadecimal.</summary>
    public static string Of(IEnumerable<File2MD5Code> files)
    {
        var text = new StringBuilder();
        foreach (var file in files.OrderBy(f => f.fileName, StringComparer.Ordinal))
        {
            text.Append(file.fileName).Append('\0').Append(file.md5Code).Append('\n');
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }
}
