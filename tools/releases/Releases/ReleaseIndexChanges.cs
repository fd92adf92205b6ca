namespace GameShell.PatchServer.Releases;

/// <summary>
/// The publishing rules as changes of an index in memory; the folder and the bucket store apply them and
/// write the whole index back. Each returns the release the channel's players now receive.
/// </summary>
public static class ReleaseIndexChanges
{
    /// <summary>Makes <paramref name="release"/> current (a staged rollout of it ends).</summary>
    public static string Promote(ReleaseIndex index, string channel, string release)
    {
        var releases = ChannelOf(index, channel);
        if (releases.Current != release)
        {
            releases.History.Add(release);
        }
        if (releases.Staged?.Release == release)
        {
            releases.Staged = null;
        }
        return release;
    }

    /// <summary>Offers <paramref name="release"/> to <paramref name="percent"/> (1 to 99) percent of the players.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The share is not 1 to 99.</exception>
    /// <exception cref="InvalidOperationException">The channel has no current release.</exception>
    public static string Stage(ReleaseIndex index, string channel, string release, int percent)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(percent, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(percent, 99);
        var releases = ChannelOf(index, channel);
        if (releases.Current is null)
        {
            throw new InvalidOperationException($"channel '{channel}' has no current release yet; publish one to all players first");
        }
        releases.Staged = new StagedRollout { Release = release, Percent = percent };
        return release;
    }

    /// <summary>Makes the staged release current for every player.</summary>
    /// <exception cref="InvalidOperationException">Unknown channel, or no staged rollout.</exception>
    public static string PromoteStaged(ReleaseIndex index, string channel)
    {
        if (!index.Channels.TryGetValue(channel, out var releases) || releases.Staged is null)
        {
            throw new InvalidOperationException($"channel '{channel}' has no staged rollout to promote");
        }
        return Promote(index, channel, releases.Staged.Release);
    }

    /// <summary>Ends a staged rollout if there is one; otherwise returns to the previous release.</summary>
    /// <exception cref="InvalidOperationException">Unknown channel, or nothing to go back to.</exception>
    public static string Rollback(ReleaseIndex index, string channel)
    {
        if (!index.Channels.TryGetValue(channel, out var releases))
        {
            throw new InvalidOperationException($"channel '{channel}' is not in the release index");
        }
        if (releases.Staged is not null)
        {
            releases.Staged = null;
        }
        else if (releases.History.Count >= 2)
        {
            releases.History.RemoveAt(releases.History.Count - 1);
        }
        else
        {
            throw new InvalidOperationException($"channel '{channel}' has no previous release to roll back to");
        }
        return releases.Current!;
    }

    private static ChannelReleases ChannelOf(ReleaseIndex index, string channel)
    {
        if (string.IsNullOrEmpty(channel))
        {
            throw new ArgumentException("a channel code is needed", nameof(channel));
        }
        if (!index.Channels.TryGetValue(channel, out var releases))
        {
            releases = new ChannelReleases();
            index.Channels[channel] = releases;
        }
        return releases;
    }
}
