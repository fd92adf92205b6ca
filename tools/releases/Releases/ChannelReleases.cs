using System.Text.Json.Serialization;

namespace GameShell.PatchServer.Releases;

/// <summary>The releases of one channel code.</summary>
public sealed class ChannelReleases
{
    /// <summary>Releases made current, oldest first; the last one is current. Rollback removes the last.</summary>
    public List<string> History { get; set; } = [];

    /// <summary>An optional release offered to part of the players.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public StagedRollout? Staged { get; set; }

    /// <summary>The current release id, or null when the channel has none.</summary>
    [JsonIgnore]
    public string? Current => History.Count == 0 ? null : History[^1];
}
