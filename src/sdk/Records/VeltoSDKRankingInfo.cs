namespace VeltoNS;

/// <summary>One row of a leaderboard.</summary>
public class VeltoSDKRankingInfo
{
#pragma warning disable CA1051 // Records are public classes with public fields: the game's code and their JSON form use them.
    /// <summary>Player id.</summary>
    public string? uid;

    /// <summary>Rank.</summary>
    public int rank;

    /// <summary>Level.</summary>
    public int level;

    /// <summary>Nickname.</summary>
    public string? nickname;

    /// <summary>Extra data.</summary>
    public string? extraData;
#pragma warning restore CA1051

    /// <summary>Creates a record with every field at its default.</summary>
    public VeltoSDKRankingInfo()
    {
    }

    /// <summary>The record's compact JSON text.</summary>
    public override string ToString() => RecordJsonText.Of(this);
}
