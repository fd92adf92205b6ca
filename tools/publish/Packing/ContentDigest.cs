using Framework.Inner;
using GameShell.Publish.Records;

namespace GameShell.Publish.Packing;

/// <summary>
/// A digest of what an archive unpacks to (file paths and their MD5 digests, order-free), so an
/// archive's version changes exactly when its content does, not when it is merely packed again.
/// The framework's <see cref="FileListDigest"/>, which deltas name their file lists by.
/// </summary>
public static class ContentDigest
{
    /// <summary>The digest of a digest list, as lower-case hexadecimal.</summary>
    public static string Of(IEnumerable<File2MD5Code> files) => FileListDigest.Of(Expected(files));

    /// <summary>The list in the framework's form.</summary>
    public static IReadOnlyList<ExpectedFile> Expected(IEnumerable<File2MD5Code> files) =>
        files.Select(f => new ExpectedFile(f.fileName, f.md5Code)).ToList();
}
