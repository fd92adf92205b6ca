using GameShell.PatchServer.Releases;

namespace GameShell.ReleaseConsole.Actions;

/// <summary>
/// Carries out console actions on the release store with the same rules as the packer's commands: checks
/// first, then one index replacement. Actions are serialised within the console.
/// </summary>
public sealed class ReleaseActions
{
    private readonly ReleaseStore _store;
    private readonly ReleaseCatalog _catalog;
    private readonly ReleaseStatementFiles _statements;
    private readonly object _gate = new();

    /// <summary>Actions on <paramref name="store"/>.</summary>
    public ReleaseActions(ReleaseStore store, ReleaseCatalog catalog)
    {
        _store = store;
        _catalog = catalog;
        _statements = new ReleaseStatementFiles(store.Root);
    }

    /// <summary>
    /// Whether <paramref name="channel"/> carries the studio's signed statements. The console holds no signing key,
    /// and devices with the studio's keys refuse an index change nobody signed, so such channels change only
    /// through the packer.
    /// </summary>
    public bool IsSigned(string channel) => _statements.ReadChannel(channel).Any();

    /// <summary>What <paramref name="channel"/>'s devices get now.</summary>
    /// <exception cref="ConsoleRefusal">The channel is not in the release index.</exception>
    public ChannelState StateOf(string channel)
    {
        var index = _catalog.ReadIndex();
        if (!index.Channels.TryGetValue(channel, out var releases))
        {
            throw new ConsoleRefusal(404, $"channel '{channel}' is not in the release index");
        }
        return ChannelState.Of(releases);
    }

    /// <summary>What the channel's devices would get after <paramref name="action"/>; nothing is written.</summary>
    /// <exception cref="ConsoleRefusal">The action cannot be done in the channel's present state.</exception>
    public ChannelState Preview(ConsoleAction action)
    {
        var before = StateOf(action.Channel);
        if (IsSigned(action.Channel))
        {
            throw new ConsoleRefusal(409, $"channel '{action.Channel}' carries signed release statements and the console holds no signing key; "
                + "make this change with the packer (publish --percent, promote or rollback with the signing key) so that devices accept it");
        }
        return action.Kind switch
        {
            ConsoleActionKind.Stage => StagePreview(before, action),
            ConsoleActionKind.Percent => before.Staged is null
                ? throw new ConsoleRefusal(409, $"channel '{action.Channel}' has no staged rollout whose share could change")
                : before with { StagedPercent = action.Percent!.Value },
            ConsoleActionKind.Promote => before.Staged is null
                ? throw new ConsoleRefusal(409, $"channel '{action.Channel}' has no staged rollout to promote")
                : new ChannelState(before.Staged, null, 0, before.Current == before.Staged ? before.History : [.. before.History, before.Staged]),
            _ => before.Staged is not null
                ? before with { Staged = null, StagedPercent = 0 }
                : before.History.Count >= 2
                    ? new ChannelState(before.History[^2], null, 0, [.. before.History.Take(before.History.Count - 1)])
                    : throw new ConsoleRefusal(409, $"channel '{action.Channel}' has no previous release to roll back to"),
        };
    }

    /// <summary>Carries out <paramref name="action"/>; returns the states before and after.</summary>
    /// <exception cref="ConsoleRefusal">The action cannot be done; nothing changed.</exception>
    public (ChannelState Before, ChannelState After) Apply(ConsoleAction action)
    {
        lock (_gate)
        {
            var before = StateOf(action.Channel);
            Preview(action);
            try
            {
                switch (action.Kind)
                {
                    case ConsoleActionKind.Stage:
                        _store.Stage(action.Channel, action.Release!, action.Percent!.Value);
                        break;
                    case ConsoleActionKind.Percent:
                        _store.Stage(action.Channel, before.Staged!, action.Percent!.Value);
                        break;
                    case ConsoleActionKind.Promote:
                        _store.PromoteStaged(action.Channel);
                        break;
                    default:
                        _store.Rollback(action.Channel);
                        break;
                }
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException or InvalidDataException)
            {
                throw new ConsoleRefusal(409, e.Message);
            }
            return (before, StateOf(action.Channel));
        }
    }

    private ChannelState StagePreview(ChannelState before, ConsoleAction action)
    {
        if (!_catalog.Releases().Contains(action.Release!))
        {
            throw new ConsoleRefusal(404, $"release '{action.Release}' is not published");
        }
        if (before.Current is null)
        {
            throw new ConsoleRefusal(409, $"channel '{action.Channel}' has no current release yet; publish one to all players first");
        }
        if (before.Current == action.Release)
        {
            throw new ConsoleRefusal(409, $"release {action.Release} is already current for every player of '{action.Channel}'");
        }
        return before with { Staged = action.Release, StagedPercent = action.Percent!.Value };
    }
}
