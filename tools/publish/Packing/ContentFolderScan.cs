using GameShell.Publish.Records;

namespace GameShell.Publish.Packing;

/// <summary>What a content folder holds, ready to be packed into one archive.</summary>
public sealed class ContentFolderScan
{
    internal ContentFolderScan(string folder, IReadOnlyList<ContentFile> files, IReadOnlyList<string> topLevel)
    {
        Folder = folder;
        Files = files;
        TopLevel = topLevel;
    }

    /// <summary>The folder scanned.</summary>
    public string Folder { get; }

    /// <summary>Every file that the archive will hold, ordered by relative path.</summary>
    public IReadOnlyList<ContentFile> Files { get; }

    /// <summary>The files and folders directly in <see cref="Folder"/> to hand to the archive writer, so entries are relative to the folder.</summary>
    public IReadOnlyList<string> TopLevel { get; }

    /// <summary>The digest list for the version record.</summary>
    public List<File2MD5Code> Digests() => Files.Select(f => new File2MD5Code(f.RelativePath, f.Md5)).ToList();

    /// <summary>Sum of the files' sizes.</summary>
    public long TotalBytes => Files.Sum(f => f.Length);
}
