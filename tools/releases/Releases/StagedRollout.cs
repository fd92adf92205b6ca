namespace GameShell.PatchServer.Releases;

/// <summary>A release offered to a share of a channel's players before it becomes current.</summary>
public sealed class StagedRollout
{
    /// <summary>Id of the staged release.</summary>
    public string Release { get; set; } = "";

    /// <summary>Share of players, 0 to 100, that receive <see cref="Release"/>.</summary>
    public int Percent { get; set; }
}
