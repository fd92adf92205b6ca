using GameShell.PatchServer.Releases;

namespace GameShell.ReleaseConsole.Stores;

/// <summary>
/// The release store the console reads and changes: the same folder or bucket the service and the packer use,
/// with the packer's rules for every change. Thread-safe.
/// </summary>
public interface IConsoleStore : IDisposable
{
    /// <summary>Where the releases are, for messages.</summary>
    string Description { get; }

    /// <summary>The release index.</summary>
    Task<ReleaseIndex> ReadIndexAsync(CancellationToken cancellationToken);

    /// <summary>Ids of every published release.</summary>
    Task<IReadOnlyList<string>> ListReleasesAsync(CancellationToken cancellationToken);

    /// <summary>The record text of <paramref name="release"/>, or null when there is none.</summary>
    Task<string?> ReadRecordAsync(string release, CancellationToken cancellationToken);

    /// <summary>Whether <paramref name="channel"/> carries the studio's signed statements.</summary>
    Task<bool> IsSignedAsync(string channel, CancellationToken cancellationToken);

    /// <summary>Offers <paramref name="release"/> to <paramref name="percent"/> percent of the channel's players.</summary>
    Task StageAsync(string channel, string release, int percent, CancellationToken cancellationToken);

    /// <summary>Makes the staged release current for every player.</summary>
    Task PromoteStagedAsync(string channel, CancellationToken cancellationToken);

    /// <summary>Ends a staged rollout, else returns to the previous release.</summary>
    Task RollbackAsync(string channel, CancellationToken cancellationToken);
}
