using GameShell.PatchServer.Bucket;
using GameShell.ReleaseConsole.Stores;

namespace GameShell.ReleaseConsole.Actions;

/// <summary>
/// Carries out console actions on the release store with the same rules as the packer's commands: checks
/// first, then one index replacement. Actions are serialised within the console; against a bucket the index is
/// replaced only if nobody changed it meanwhile.
/// </summary>
public sealed class ReleaseActions : IDisposable
{
    private readonly IConsoleStore _store;
    private readonly ReleaseCatalog _catalog;
    private readonly SemaphoreSlim _gate = new(1, 1);

    /// <summary>Actions on <paramref name="store"/>.</summary>
    public ReleaseActions(IConsoleStore store, ReleaseCatalog catalog)
    {
        _store = store;
        _catalog = catalog;
    }

    /// <summary>Releases the lock that serialises the actions; call once no action runs.</summary>
    public void Dispose() => _gate.Dispose();

    /// <summary>
    /// Whether <paramref name="channel"/> carries the studio's signed statements. The console holds no signing key,
    /// and devices with the studio's keys refuse an index change nobody signed, so such channels change only
    /// through the packer.
    /// </summary>
    public Task<bool> IsSignedAsync(string channel, CancellationToken cancellationToken) => _store.IsSignedAsync(channel, cancellationToken);

    /// <summary>What <paramref name="channel"/>'s devices get now.</summary>
    /// <exception cref="ConsoleRefusalException">The channel is not in the release index.</exception>
    public async Task<ChannelState> StateOfAsync(string channel, CancellationToken cancellationToken)
    {
        var index = await _catalog.ReadIndexAsync(cancellationToken);
        if (!index.Channels.TryGetValue(channel, out var releases))
        {
            throw new ConsoleRefusalException(404, $"channel '{channel}' is not in the release index");
        }
        return ChannelState.Of(releases);
    }

    /// <summary>What the channel's devices would get after <paramref name="action"/>; nothing is written.</summary>
    /// <exception cref="ConsoleRefusalException">The action cannot be done in the channel's present state.</exception>
    public async Task<ChannelState> PreviewAsync(ConsoleAction action, CancellationToken cancellationToken) =>
        await PreviewFromAsync(await StateOfAsync(action.Channel, cancellationToken), action, cancellationToken);

    private async Task<ChannelState> PreviewFromAsync(ChannelState before, ConsoleAction action, CancellationToken cancellationToken)
    {
        if (await IsSignedAsync(action.Channel, cancellationToken))
        {
            throw new ConsoleRefusalException(409, $"channel '{action.Channel}' carries signed release statements and the console holds no signing key; "
                + "make this change with the packer (publish --percent, promote or rollback with the signing key) so that devices accept it");
        }
        return action.Kind switch
        {
            ConsoleActionKind.Stage => await StagePreviewAsync(before, action, cancellationToken),
            ConsoleActionKind.Percent => before.Staged is null
                ? throw new ConsoleRefusalException(409, $"channel '{action.Channel}' has no staged rollout whose share could change")
                : before with { StagedPercent = action.Percent!.Value },
            ConsoleActionKind.Promote => before.Staged is null
                ? throw new ConsoleRefusalException(409, $"channel '{action.Channel}' has no staged rollout to promote")
                : new ChannelState(before.Staged, null, 0, before.Current == before.Staged ? before.History : [.. before.History, before.Staged]),
            _ => before.Staged is not null
                ? before with { Staged = null, StagedPercent = 0 }
                : before.History.Count >= 2
                    ? new ChannelState(before.History[^2], null, 0, [.. before.History.Take(before.History.Count - 1)])
                    : throw new ConsoleRefusalException(409, $"channel '{action.Channel}' has no previous release to roll back to"),
        };
    }

    /// <summary>Carries out <paramref name="action"/>; returns the states before and after.</summary>
    /// <exception cref="ConsoleRefusalException">The action cannot be done; nothing changed.</exception>
    public async Task<(ChannelState Before, ChannelState After)> ApplyAsync(ConsoleAction action, CancellationToken cancellationToken)
    {
        await _gate.WaitAsync(cancellationToken);
        try
        {
            var before = await StateOfAsync(action.Channel, cancellationToken);
            await PreviewFromAsync(before, action, cancellationToken);
            try
            {
                await (action.Kind switch
                {
                    ConsoleActionKind.Stage => _store.StageAsync(action.Channel, action.Release!, action.Percent!.Value, cancellationToken),
                    ConsoleActionKind.Percent => _store.StageAsync(action.Channel, before.Staged!, action.Percent!.Value, cancellationToken),
                    ConsoleActionKind.Promote => _store.PromoteStagedAsync(action.Channel, cancellationToken),
                    _ => _store.RollbackAsync(action.Channel, cancellationToken),
                });
            }
            catch (ReleaseIndexConflictException e)
            {
                throw new ConsoleRefusalException(409, e.Message);
            }
            catch (BucketUnavailableException e)
            {
                throw new ConsoleRefusalException(503, e.Message);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException or InvalidDataException)
            {
                throw new ConsoleRefusalException(409, e.Message);
            }
            return (before, await StateOfAsync(action.Channel, cancellationToken));
        }
        finally
        {
            _gate.Release();
        }
    }

    private async Task<ChannelState> StagePreviewAsync(ChannelState before, ConsoleAction action, CancellationToken cancellationToken)
    {
        if (!(await _catalog.ReleasesAsync(cancellationToken)).Contains(action.Release!))
        {
            throw new ConsoleRefusalException(404, $"release '{action.Release}' is not published");
        }
        if (before.Current is null)
        {
            throw new ConsoleRefusalException(409, $"channel '{action.Channel}' has no current release yet; publish one to all players first");
        }
        if (before.Current == action.Release)
        {
            throw new ConsoleRefusalException(409, $"release {action.Release} is already current for every player of '{action.Channel}'");
        }
        return before with { Staged = action.Release, StagedPercent = action.Percent!.Value };
    }
}
