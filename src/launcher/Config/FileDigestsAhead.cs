namespace GameShell.Launcher;

/// <summary>
/// The digests of a folder's listed files, computed in list order on one worker ahead of a check that visits the
/// files one per frame, so no frame waits for the reading of a large file. The check still decides and logs each
/// file when it reaches it. Results are read on any thread; disposing stops the worker after its current file.
/// </summary>
public sealed class FileDigestsAhead : IDisposable
{
    private readonly (string? Digest, string? ReadError)[] _results;
    private readonly FileDigests? _known;
    private int _ready;
    private volatile bool _stopped;

    /// <summary>
    /// Starts hashing <paramref name="files"/> under <paramref name="folder"/>, first to last; digests already worked
    /// out (<paramref name="known"/>) are taken while their files are unchanged.
    /// </summary>
    public FileDigestsAhead(string folder, IReadOnlyList<File2MD5Code> files, FileDigests? known = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(files);
        _known = known;
        _results = new (string?, string?)[files.Count];
        var paths = files.Select(f => Path.Combine(folder, f.fileName)).ToArray();
        _ = Task.Run(() => HashAll(paths));
    }

    /// <summary>Whether the file at <paramref name="index"/> has been read.</summary>
    public bool IsReady(int index) => Volatile.Read(ref _ready) > index;

    /// <summary>
    /// The lower-case digest of the file at <paramref name="index"/>, or null with the reason when it could not be
    /// read (a file that cannot be read counts as damaged).
    /// </summary>
    /// <exception cref="InvalidOperationException">The file has not been read yet (see <see cref="IsReady"/>).</exception>
    public (string? Digest, string? ReadError) this[int index] => IsReady(index)
        ? _results[index]
        : throw new InvalidOperationException("The digest of file " + index + " is not ready.");

    /// <inheritdoc />
    public void Dispose() => _stopped = true;

    private void HashAll(string[] paths)
    {
        for (var i = 0; i < paths.Length && !_stopped; i++)
        {
            try
            {
                _results[i] = (_known is null ? MD5.GetMD5HashFromFile(paths[i]) : _known.Of(paths[i]), null);
            }
            catch (Exception ex)
            {
                // Whatever stops the read, the check must not wait for ever: the file counts as unreadable.
                _results[i] = (null, ex.Message);
            }

            Volatile.Write(ref _ready, i + 1);
        }
    }
}
