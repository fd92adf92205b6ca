/*
 * Adapts the synchronous folder store to the console's asynchronous interface. File work runs on
 * the caller's thread and is finished before a task is returned, so failures are thrown by the
 * call itself and not through the task. Changes are passed straight to ReleaseStore; only the
 * release listing and record reading touch the file system here.
 */
using GameShell.PatchServer.Releases;

namespace GameShell.ReleaseConsole.Stores;

/// <summary>A patch server folder as the console's store (the embedded default, as for the service and the packer).</summary>
public sealed class FolderConsoleStore : IConsoleStore
{
    private readonly ReleaseStore _store;
    /// <summary>
    /// Answers only whether a channel is signed: one statement found for it is enough.
    /// </summary>
    private readonly ReleaseStatementFiles _statements;

    /// <summary>The folder at <paramref name="root"/>.</summary>
    public FolderConsoleStore(string root)
    {
        // Both objects get the same root, so releases and statements come from one folder.
        _store = new ReleaseStore(root);
        _statements = new ReleaseStatementFiles(root);
    }

    /// <inheritdoc/>
    public string Description => "folder " + _store.Root;

    /// <inheritdoc/>
    public Task<ReleaseIndex> ReadIndexAsync(CancellationToken cancellationToken) => Task.FromResult(_store.ReadIndex());

    /// <inheritdoc/>
    public Task<IReadOnlyList<string>> ListReleasesAsync(CancellationToken cancellationToken)
    {
        string folder = Path.Combine(_store.Root, "releases");
        // A store without a releases folder gives an empty list, where enumerating it would throw.
        // A subfolder counts as a release only if its name is plain and its record file exists, so
        // a folder still lacking its record is left out. ToList runs the scan now, not while the
        // caller iterates.
        IReadOnlyList<string> ids = !Directory.Exists(folder)
            ? []
            : Directory.EnumerateDirectories(folder)
                .Select(Path.GetFileName)
                .Where(n => n is not null && ReleaseName.IsPlain(n) && File.Exists(_store.RecordPath(n)))
                .Select(n => n!)
                .ToList();
        return Task.FromResult(ids);
    }

    /// <inheritdoc/>
    public Task<string?> ReadRecordAsync(string release, CancellationToken cancellationToken)
    {
        string path = _store.RecordPath(release);
        // A missing file becomes null, as the interface promises.
        return Task.FromResult(File.Exists(path) ? File.ReadAllText(path) : null);
    }

    /// <inheritdoc/>
    public Task<bool> IsSignedAsync(string channel, CancellationToken cancellationToken) => Task.FromResult(_statements.ReadChannel(channel).Any());

    /// <inheritdoc/>
    public Task StageAsync(string channel, string release, int percent, CancellationToken cancellationToken)
    {
        // The index change is complete, or has thrown, before the finished task is returned.
        _store.Stage(channel, release, percent);
        return Task.CompletedTask;
    }

    /// <inheritdoc/>
    public Task PromoteStagedAsync(string channel, CancellationToken cancellationToken)
    {
        _store.PromoteStaged(channel);
        return Task.CompletedTask;
    }

    /// <inheritdoc/>
    public Task RollbackAsync(string channel, CancellationToken cancellationToken)
    {
        _store.Rollback(channel);
        return Task.CompletedTask;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
    }
}
