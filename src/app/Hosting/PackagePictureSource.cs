using System.IO.Compression;
using Bramble.Rendering;

namespace GameShell.App.Hosting;

/// <summary>
/// The app package's pictures, "assets/Pictures/NAME.png", for the engine's picture library (bundle pictures
/// come first there). Each is read once and kept. Main thread.
/// </summary>
public sealed class PackagePictureSource : IPictureSource
{
    /// <summary>Folder of the pictures inside the app package.</summary>
    public const string PictureFolder = "assets/Pictures/";

    private readonly string _packagePath;
    private readonly Dictionary<string, byte[]?> _cache = new(StringComparer.Ordinal);

    /// <summary>Creates the source for the package at <paramref name="packagePath"/>.</summary>
    public PackagePictureSource(string packagePath)
    {
        _packagePath = packagePath;
    }

    /// <inheritdoc />
    public byte[]? GetPictureBytes(string name)
    {
        if (_cache.TryGetValue(name, out var cached))
        {
            return cached;
        }

        byte[]? bytes = null;
        if (name.Length > 0 && name.IndexOfAny(['/', '\\']) < 0 && name != "..")
        {
            using var zip = ZipFile.OpenRead(_packagePath);
            var entry = zip.GetEntry(PictureFolder + name + ".png");
            if (entry is not null)
            {
                using var stream = entry.Open();
                bytes = new byte[entry.Length];
                stream.ReadExactly(bytes);
            }
        }

        _cache[name] = bytes;
        return bytes;
    }
}
