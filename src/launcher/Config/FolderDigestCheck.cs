namespace GameShell.Launcher;

/// <summary>
/// The digest check of one folder against the record's file list: the files are hashed in parallel, and the
/// verdict is the first failing file in list order, as one pass in that order would find it. Any thread.
/// </summary>
public static class FolderDigestCheck
{
    /// <summary>
    /// The first file of <paramref name="files"/> (in list order) that is missing from <paramref name="folder"/>,
    /// cannot be read or has another digest; null when every file matches. Files after a failure found so far
    /// are not hashed. <paramref name="digests"/>, when given, supplies digests worked out ahead.
    /// </summary>
    public static DigestFailure? FirstFailure(string folder, IReadOnlyList<File2MD5Code> files, int parallelism, FileDigests? digests = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(files);
        var found = new DigestFailure?[files.Count];
        var lowest = files.Count;
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, parallelism) };
        Parallel.For(0, files.Count, options, i =>
        {
            // Every index below the first failure is still checked: lowest only falls to a failing index.
            if (i > Volatile.Read(ref lowest) || Check(folder, files[i], digests) is not { } failure)
            {
                return;
            }

            found[i] = failure;
            var seen = Volatile.Read(ref lowest);
            while (i < seen && Interlocked.CompareExchange(ref lowest, i, seen) is var was && was != seen)
            {
                seen = was;
            }
        });

        return Array.Find(found, f => f is not null);
    }

    private static DigestFailure? Check(string folder, File2MD5Code file, FileDigests? digests)
    {
        var path = Path.Combine(folder, file.fileName);
        if (!File.Exists(path))
        {
            return new DigestFailure(file, path, Missing: true, Digest: null, ReadError: null);
        }

        try
        {
            var digest = digests is null ? MD5.GetMD5HashFromFile(path) : digests.Of(path);
            return string.Equals(digest, file.md5Code, StringComparison.Ordinal) ? null : new DigestFailure(file, path, false, digest, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be read counts as damaged.
            return new DigestFailure(file, path, false, null, ex.Message);
        }
    }
}

/// <summary>A file that failed the digest check: missing, unreadable (<see cref="ReadError"/>) or of another <see cref="Digest"/>.</summary>
public sealed record DigestFailure(File2MD5Code File, string Path, bool Missing, string? Digest, string? ReadError);
