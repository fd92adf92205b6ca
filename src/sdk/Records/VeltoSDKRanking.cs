namespace VeltoNS;

/// <summary>A leaderboard page.</summary>
public class VeltoSDKRanking
{
#pragma warning disable CA1051 // Records are public classes with public fields: the game's code and their JSON form use them.
    /// <summary>The requesting player's own row.</summary>
    public VeltoSDKRankingInfo? userInfo;

    /// <summary>The rows.</summary>
    public List<VeltoSDKRankingInfo>? rankList;
#pragma warning restore CA1051

    /// <summary>Creates a record with every field at its default.</summary>
    public VeltoSDKRanking()
    {
    }

    /// <summary>The record's compact JSON text.</summary>
    public override string ToString() => RecordJsonText.Of(this);
}
