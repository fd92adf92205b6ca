namespace Bramble.Platform;

/// <summary>Text resources as files of a folder: "TextAsset/EN" is "TextAsset/EN.json", ".txt" or the bare name.</summary>
/// <param name="folder">The folder.</param>
public sealed class FolderTextSource(string folder) : ITextResourceSource
{
    /// <summary>The folder.</summary>
    public string Folder { get; } = Path.GetFullPath(folder);

    /// <inheritdoc />
    public string? TryRead(string name)
    {
        foreach (var candidate in TextResources.CandidateNames(name))
        {
            var path = Path.Combine(Folder, candidate);
            if (File.Exists(path))
            {
                return File.ReadAllText(path);
            }
        }

        return null;
    }

    /// <inheritdoc />
    public override string ToString() => "folder " + Folder;
}
