using System.Collections.Concurrent;

namespace GameShell.Launcher;

/// <summary>
/// Digests of files worked out ahead on workers (while the patch pass pauses before its verification), so the checks
/// that later log and decide file by file in list order only look them up. A digest is used only while the file's
/// length and last write time are what they were when it was hashed; a file changed since, not hashed yet or not
/// readable then is hashed when asked, exactly as without this. Thread-safe.
/// </summary>
public sealed class FileDigests
{
    private readonly ConcurrentDictionary<string, Known> _known = new(StringComparer.Ordinal);

    private FileDigests(IReadOnlyList<string> paths, int parallelism)
    {
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, parallelism) };
        Hashed = Task.Run(() => Parallel.ForEach(paths, options, Learn));
    }

    /// <summary>Ends when every file given to <see cref="Start"/> was hashed (or found missing or unreadable).</summary>
    public Task Hashed { get; }

    /// <summary>Starts hashing <paramref name="paths"/> on up to <paramref name="parallelism"/> workers and returns at once.</summary>
    public static FileDigests Start(IReadOnlyList<string> paths, int parallelism)
    {
        ArgumentNullException.ThrowIfNull(paths);
        return new FileDigests([.. paths], parallelism);
    }

    /// <summary>The file's MD5 digest as <see cref="MD5.GetMD5HashFromFile"/> gives it now, from the digest worked out ahead when the file is unchanged.</summary>
    /// <exception cref="IOException">The file cannot be opened or read (also <see cref="UnauthorizedAccessException"/>).</exception>
    public string Of(string path)
    {
        if (_known.TryGetValue(path, out var known) && StampOf(path) is { } now && now == known.Stamp)
        {
            return known.Digest;
        }

        return MD5.GetMD5HashFromFile(path);
    }

    private void Learn(string path)
    {
        try
        {
            // An empty entry costs nothing to hash when asked; and a pipe or device shows as empty, where a read
            // could block this worker (and the check that follows the hashing) forever.
            if (StampOf(path) is not { Length: > 0 } before)
            {
                return;
            }

            var digest = MD5.GetMD5HashFromFile(path);

            // A file written while it was hashed keeps no digest: the check hashes it again.
            if (StampOf(path) == before)
            {
                _known[path] = new Known(before, digest);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Unreadable now (or a name no file can have): the check reads it itself and reports what it meets then.
            _known.TryRemove(path, out _);
        }
    }

    private static (long Length, DateTime Written)? StampOf(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? (info.Length, info.LastWriteTimeUtc) : null;
    }

    private sealed record Known((long Length, DateTime Written) Stamp, string Digest);
}
