using System.Security.Cryptography;
using System.Text;

namespace Framework.Inner;

/// <summary>
/// A digest of a folder's file list (paths and MD5s, order-free): equal exactly when the lists are. The packer
/// versions archives by it and a delta names the two lists it joins by it.
/// </summary>
public static class FileListDigest
{
    /// <summary>SHA-256 over the sorted "path NUL md5 LF" lines, lower-case hexadecimal.</summary>
    public static string Of(IEnumerable<ExpectedFile> files)
    {
        var text = new StringBuilder();
        foreach (var file in files.OrderBy(f => f.Path, StringComparer.Ordinal))
        {
            text.Append(file.Path).Append('\0').Append(file.Md5).Append('\n');
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }
}
