namespace Bramble.Window.Rendering;

/// <summary>Where a capture named relative to the persistent data folder goes; names that leave the folder are refused.</summary>
internal static class CapturePath
{
    public static string Resolve(string root, string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName) || Path.IsPathRooted(fileName))
        {
            throw new ArgumentException("A capture name must be a relative file name, got '" + fileName + "'.", nameof(fileName));
        }

        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(fullRoot, fileName));
        if (!full.StartsWith(fullRoot.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ArgumentException("The capture name '" + fileName + "' leaves the persistent data folder.", nameof(fileName));
        }

        return full;
    }
}
