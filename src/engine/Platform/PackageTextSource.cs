using System.IO.Compression;

namespace Bramble.Platform;

/// <summary>Text resources as entries of the app package under a prefix (default "resources/").</summary>
/// <param name="packagePath">The package zip.</param>
/// <param name="prefix">Entry prefix, ending in "/".</param>
public sealed class PackageTextSource(string packagePath, string prefix = "resources/") : ITextResourceSource
{
    /// <summary>The package zip.</summary>
    public string PackagePath { get; } = packagePath;

    /// <inheritdoc />
    public string? TryRead(string name)
    {
        if (!File.Exists(PackagePath))
        {
            return null;
        }

        using var zip = ZipFile.OpenRead(PackagePath);
        foreach (var candidate in TextResources.CandidateNames(name))
        {
            var entry = zip.GetEntry(prefix + candidate);
            if (entry is not null)
            {
                using var reader = new StreamReader(entry.Open());
                return reader.ReadToEnd();
            }
        }

        return null;
    }

    /// <inheritdoc />
    public override string ToString() => "package " + PackagePath;
}
