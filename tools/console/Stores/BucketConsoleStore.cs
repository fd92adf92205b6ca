using GameShell.PatchServer.Bucket;
using GameShell.PatchServer.Releases;

namespace GameShell.ReleaseConsole.Stores;

/// <summary>
/// A bucket release store as the console's store: the index is changed only if it is still the one read, so a
/// console and a packer racing on a channel never lose a change silently (the later one is refused).
/// </summary>
public sealed class BucketConsoleStore : IConsoleStore
{
    private readonly BucketReleaseStore _store;

    /// <summary>The store in <paramref name="location"/>.</summary>
    public BucketConsoleStore(BucketLocation location)
    {
        _store = new BucketReleaseStore(location);
    }

    /// <inheritdoc/>
    public string Description => _store.Location.ToString();

    /// <inheritdoc/>
    public async Task<ReleaseIndex> ReadIndexAsync(CancellationToken cancellationToken) => (await _store.ReadIndexAsync(cancellationToken)).Index;

    /// <inheritdoc/>
    public async Task<IReadOnlyList<string>> ListReleasesAsync(CancellationToken cancellationToken) => await _store.ListReleasesAsync(cancellationToken);

    /// <inheritdoc/>
    public Task<string?> ReadRecordAsync(string release, CancellationToken cancellationToken) => _store.ReadRecordAsync(release, cancellationToken);

    // The bucket store carries no statements yet; signed channels are published from a folder.
    /// <inheritdoc/>
    public Task<bool> IsSignedAsync(string channel, CancellationToken cancellationToken) => Task.FromResult(false);

    /// <inheritdoc/>
    public Task StageAsync(string channel, string release, int percent, CancellationToken cancellationToken) => _store.StageAsync(channel, release, percent, cancellationToken);

    /// <inheritdoc/>
    public Task PromoteStagedAsync(string channel, CancellationToken cancellationToken) => _store.PromoteStagedAsync(channel, cancellationToken);

    /// <inheritdoc/>
    public Task RollbackAsync(string channel, CancellationToken cancellationToken) => _store.RollbackAsync(channel, cancellationToken);

    /// <inheritdoc/>
    public void Dispose() => _store.Dispose();
}
