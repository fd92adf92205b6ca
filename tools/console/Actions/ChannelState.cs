using GameShell.PatchServer.Releases;

namespace GameShell.ReleaseConsole.Actions;

/// <summary>What a channel's devices get: the current release and an optional staged one with its share.</summary>
public sealed record ChannelState(string? Current, string? Staged, int StagedPercent, IReadOnlyList<string> History)
{
    /// <summary>The state of <paramref name="releases"/>.</summary>
    public static ChannelState Of(ChannelReleases releases) =>
        new(releases.Current, releases.Staged?.Release, releases.Staged?.Percent ?? 0, [.. releases.History]);

    /// <summary>The state in words.</summary>
    public string Describe() =>
        (Current is null ? "no current release" : "release " + Current + " for every player")
        + (Staged is null ? "" : $", release {Staged} for {StagedPercent}% of players");
}
