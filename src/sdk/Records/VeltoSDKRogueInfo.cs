namespace VeltoNS;

/// <summary>A rogue-mode leaderboard row, for the game's own code.</summary>
public class VeltoSDKRogueInfo
{
#pragma warning disable CA1051 // Records are public classes with public fields: the game's code and their JSON form use them.
    /// <summary>Rank.</summary>
    public int rank;

    /// <summary>Player id.</summary>
    public string? uid;

    /// <summary>Level.</summary>
    public int level;

    /// <summary>Score.</summary>
    public int score;

    /// <summary>User data.</summary>
    public string? userData;
#pragma warning restore CA1051

    /// <summary>Creates a record with every field at its default.</summary>
    public VeltoSDKRogueInfo()
    {
    }

    /// <summary>The record's compact JSON text.</summary>
    public override string ToString() => RecordJsonText.Of(this);
}
