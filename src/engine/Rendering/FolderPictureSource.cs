namespace Bramble.Rendering;

/// <summary>Pictures as files "name.png" (or the exact name) in a folder; names leaving the folder are refused.</summary>
public sealed class FolderPictureSource : IPictureSource
{
    private readonly string _root;

    /// <summary>Reads pictures from <paramref name="folder"/>.</summary>
    public FolderPictureSource(string folder) => _root = Path.GetFullPath(folder);

    /// <inheritdoc />
    public byte[]? GetPictureBytes(string name)
    {
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name))
        {
            return null;
        }

        foreach (var candidate in new[] { name, name + ".png" })
        {
            var full = Path.GetFullPath(Path.Combine(_root, candidate));
            if (full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full))
            {
                return File.ReadAllBytes(full);
            }
        }

        return null;
    }
}
