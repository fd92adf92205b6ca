namespace Bramble.Android;

/// <summary>One row of the leaderboard.</summary>
public sealed class RankingRowProfile
{
    /// <summary>Player id.</summary>
    public string? Uid { get; set; }

    /// <summary>Rank from 1.</summary>
    public int Rank { get; set; }

    /// <summary>Level.</summary>
    public int Level { get; set; }

    /// <summary>Nickname.</summary>
    public string? Nickname { get; set; }

    /// <summary>Extra data text.</summary>
    public string? ExtraData { get; set; }
}
