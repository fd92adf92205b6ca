namespace GameShell.Publish.Packing;

/// <summary>What a content folder holds, ready to be packed into one archive.</summary>
public sealed class ContentFolderScan
{
    internal ContentFolderScan(string folder, IReadOnlyList<ContentFile> files, IReadOnlyList<string> entries)
    {
        Folder = folder;
        Files = files;
        Entries = entries;
    }

    /// <summary>The folder scanned.</summary>
    public string Folder { get; }

    /// <summary>Every file that the archive will hold, ordered by relative path.</summary>
    public IReadOnlyList<ContentFile> Files { get; }

    /// <summary>The archive's entries in writing order: folders as "path/", files as their relative path.</summary>
    public IReadOnlyList<string> Entries { get; }

    /// <summary>Sum of the files' sizes.</summary>
    public long TotalBytes => Files.Sum(f => f.Length);
}
