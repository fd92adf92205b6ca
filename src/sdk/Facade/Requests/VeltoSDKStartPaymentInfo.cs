namespace VeltoNS;

/// <summary>A payment to start. Sent to Java as six strings in field order.</summary>
public class VeltoSDKStartPaymentInfo
{
#pragma warning disable CA1051 // Records are public classes with public fields: the game's code and their JSON form use them.
    /// <summary>The product identifier of the store catalogue.</summary>
    public string? itemID;

    /// <summary>The game's own order number.</summary>
    public string? cpOrderID;

    /// <summary>Name of the buying character.</summary>
    public string? characterName;

    /// <summary>Identifier of the buying character.</summary>
    public string? characterID;

    /// <summary>Name of the game server.</summary>
    public string? serverName;

    /// <summary>Identifier of the game server.</summary>
    public string? serverID;
#pragma warning restore CA1051

    /// <summary>Stores each argument in the field of its name.</summary>
    public VeltoSDKStartPaymentInfo(string? itemID, string? cpOrderID, string? characterName, string? characterID, string? serverName, string? serverID)
    {
        this.itemID = itemID;
        this.cpOrderID = cpOrderID;
        this.characterName = characterName;
        this.characterID = characterID;
        this.serverName = serverName;
        this.serverID = serverID;
    }
}
