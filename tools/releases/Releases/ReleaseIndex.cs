namespace GameShell.PatchServer.Releases;

/// <summary>The file "releases.json" of a server folder: per channel code its releases.</summary>
public sealed class ReleaseIndex
{
    /// <summary>Channels by channel code (ordinal, case-sensitive like the client's lookup).</summary>
    public Dictionary<string, ChannelReleases> Channels { get; set; } = new(StringComparer.Ordinal);
}
