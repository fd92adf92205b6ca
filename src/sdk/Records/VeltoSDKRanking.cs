namespace VeltoNS;

/// <summary>A leaderboard page.</summary>
public class VeltoSDKRanking
{
    /// <summary>The requesting player's own row.</summary>
    public VeltoSDKRankingInfo? userInfo;

    /// <summary>The rows.</summary>
    public List<VeltoSDKRankingInfo>? rankList;

    /// <summary>Creates a record with every field at its default.</summary>
    public VeltoSDKRanking()
    {
    }

    /// <summary>The record's compact JSON text.</summary>
    public override string ToString() => RecordJsonText.Of(this);
}
