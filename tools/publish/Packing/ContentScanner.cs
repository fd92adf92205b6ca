using System.Security.Cryptography;

namespace GameShell.Publish.Packing;

/// <summary>
/// Lists the files of a content folder and refuses, naming it, everything a device could not install as
/// the record names it: names the device reads differently, FIFOs, sockets and devices, files or folders
/// that cannot be read, files too large for an archive entry. Files named "*.meta" are editor side files
/// that the archive utility never packs, so they are left out here too. A link is packed as what it
/// points to when that lies inside the folder; a link whose target lies outside the folder, or a folder
/// link that loops back to its own ancestor, is refused: its content would climb out of the folder.
/// Nothing is hashed here: digests come from the bytes the archive writer compresses.
/// </summary>
public static class ContentScanner
{
    /// <summary>Scans <paramref name="folder"/>.</summary>
    /// <exception cref="ContentRefusedException">A file or folder that cannot go into a release; the message names it.</exception>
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
        var entries = new List<string>();
        Walk(root, "", realRoot, files, entries);
        files.Sort((a, b) => string.CompareOrdinal(a.RelativePath, b.RelativePath));
        return new ContentFolderScan(root.FullName, files, entries);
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

    private static List<FileSystemInfo> Entries(DirectoryInfo directory, string relative, string realRoot)
    {
        try
        {
            return directory.EnumerateFileSystemInfos("*", new EnumerationOptions { AttributesToSkip = 0, RecurseSubdirectories = false, IgnoreInaccessible = false })
                .OrderBy(e => e.Name, StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            string name = relative.Length == 0 ? "the content folder" : $"content folder '{relative}'";
            throw new ContentRefusedException($"{name} in {realRoot} cannot be listed: {e.Message}", e);
        }
    }

    private static void Walk(DirectoryInfo directory, string relative, string realRoot, List<ContentFile> files, List<string> entries)
    {
        foreach (var entry in Entries(directory, relative, realRoot))
        {
            if (entry is FileInfo && IsMeta(entry.Name))
            {
                continue;
            }
            string path = relative.Length == 0 ? entry.Name : relative + "/" + entry.Name;
            if (ContentNames.ProblemOf(path) is { } problem)
            {
                throw new ContentRefusedException($"content file '{path}' in {realRoot} cannot be installed as named: {problem}; rename it");
            }
            if (entry.LinkTarget is not null)
            {
                CheckLink(entry, directory, path, realRoot);
            }
            switch (entry)
            {
                case DirectoryInfo sub:
                    entries.Add(path + "/");
                    Walk(sub, path, realRoot, files, entries);
                    break;
                case FileInfo file:
                    files.Add(Checked(file, path, realRoot));
                    entries.Add(path);
                    break;
            }
        }
    }

    private static void CheckLink(FileSystemInfo entry, DirectoryInfo directory, string path, string realRoot)
    {
        if (!Path.Exists(entry.FullName))
        {
            throw new ContentRefusedException($"content file '{path}' in {realRoot} is a link to nothing ({entry.LinkTarget})");
        }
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

    private static ContentFile Checked(FileInfo file, string path, string realRoot)
    {
        try
        {
            if (SpecialFiles.KindOf(file.FullName) is { } kind)
            {
                throw new ContentRefusedException($"content file '{path}' in {realRoot} is {kind}, not a regular file; devices can only install files");
            }
            long length = new FileInfo(file.FullName).Length;
            if (length > Framework.Inner.ReproducibleZipWriter.MaxBytes)
            {
                throw new ContentRefusedException(
                    $"content file '{path}' in {realRoot} is {length} bytes; an archive entry holds at most {Framework.Inner.ReproducibleZipWriter.MaxBytes}");
            }
            // Open it now so an unreadable file is named before anything is written.
            using (File.OpenHandle(file.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
            }
            return new ContentFile(path, file.FullName, length);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            throw new ContentRefusedException($"content file '{path}' in {realRoot} cannot be read: {e.Message}", e);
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
