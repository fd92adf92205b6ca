using System.Security.Cryptography;

namespace GameShell.Publish.Packing;

/// <summary>
/// Lists the files of a content folder with their digests. Files named "*.meta" are editor side files
/// that the archive utility never packs, so they are left out here too. A link whose target lies outside
/// the folder, or a folder link that loops back to its own ancestor, is refused: its content would
/// climb out of the folder.
/// </summary>
public static class ContentScanner
{
    /// <summary>Scans <paramref name="folder"/>.</summary>
    /// <exception cref="ContentRefusedException">A file or link climbs out of the folder; the message names it.</exception>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    public static ContentFolderScan Scan(string folder)
    {
        var root = new DirectoryInfo(Path.GetFullPath(folder));
        if (!root.Exists)
        {
            throw new DirectoryNotFoundException($"content folder {root.FullName} does not exist");
        }
        string realRoot = RealPath(root);
        var files = new List<ContentFile>();
        var topLevel = new List<string>();
        foreach (var entry in Entries(root))
        {
            if (entry is FileInfo file && IsMeta(file.Name))
            {
                continue;
            }
            topLevel.Add(entry.FullName);
        }
        Walk(root, "", realRoot, files);
        files.Sort((a, b) => string.CompareOrdinal(a.RelativePath, b.RelativePath));
        return new ContentFolderScan(root.FullName, files, topLevel);
    }

    /// <summary>MD5 of a file's whole content as 32 lower-case hexadecimal digits.</summary>
    public static string Md5Of(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 20);
#pragma warning disable CA5351 // The launcher's record format checks files by MD5; it is an integrity check, not a signature.
        return Convert.ToHexStringLower(MD5.HashData(stream));
#pragma warning restore CA5351
    }

    private static bool IsMeta(string name) => name.EndsWith(".meta", StringComparison.Ordinal);

    private static IEnumerable<FileSystemInfo> Entries(DirectoryInfo directory) =>
        directory.EnumerateFileSystemInfos("*", new EnumerationOptions { AttributesToSkip = 0, RecurseSubdirectories = false })
            .OrderBy(e => e.Name, StringComparer.Ordinal);

    private static void Walk(DirectoryInfo directory, string relative, string realRoot, List<ContentFile> files)
    {
        foreach (var entry in Entries(directory))
        {
            string path = relative.Length == 0 ? entry.Name : relative + "/" + entry.Name;
            if (entry.LinkTarget is not null)
            {
                string target = RealPath(entry);
                if (!IsInside(target, realRoot))
                {
                    throw new ContentRefusedException($"content file '{path}' in {realRoot} links to {target}, outside its folder");
                }
                if (entry is DirectoryInfo && IsInside(RealPath(directory), target))
                {
                    throw new ContentRefusedException($"content folder '{path}' in {realRoot} links back to its own parent {target}");
                }
            }
            switch (entry)
            {
                case DirectoryInfo sub:
                    Walk(sub, path, realRoot, files);
                    break;
                case FileInfo file when !IsMeta(file.Name):
                    files.Add(new ContentFile(path, file.FullName, new FileInfo(file.FullName).Length, Md5Of(file.FullName)));
                    break;
            }
        }
    }

    private static string RealPath(FileSystemInfo info)
    {
        // Resolve every link on the way, not only the last step, so a parent link is seen too.
        var target = info.ResolveLinkTarget(returnFinalTarget: true);
        string path = target?.FullName ?? info.FullName;
        string? parent = Path.GetDirectoryName(path);
        if (parent is null)
        {
            return path;
        }
        string realParent = RealPath(new DirectoryInfo(parent));
        return Path.Combine(realParent, Path.GetFileName(path));
    }

    private static bool IsInside(string path, string root) =>
        path == root || path.StartsWith(root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
