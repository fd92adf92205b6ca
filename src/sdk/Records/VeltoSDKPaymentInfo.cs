namespace VeltoNS;

/// <summary>One payment in progress or failed.</summary>
public class VeltoSDKPaymentInfo
{
#pragma warning disable CA1051 // Records are public classes with public fields: the game's code and their JSON form use them.
    /// <summary>Product id.</summary>
    public string? itemID;

    /// <summary>The game's own order number.</summary>
    public string? cpOrderID;

    /// <summary>The SDK's order number.</summary>
    public string? sdkOrderID;

    /// <summary>Price.</summary>
    public long price;

    /// <summary>Currency.</summary>
    public string? currency;

    /// <summary>Character name.</summary>
    public string? characterName;

    /// <summary>Character id.</summary>
    public string? characterID;

    /// <summary>Server name.</summary>
    public string? serverName;

    /// <summary>Server id.</summary>
    public string? serverID;
#pragma warning restore CA1051

    /// <summary>Creates a record from its fields.</summary>
    public VeltoSDKPaymentInfo(string? itemID, string? cpOrderID, string? sdkOrderID, long price, string? currency, string? characterName, string? characterID, string? serverName, string? serverID)
    {
        this.itemID = itemID;
        this.cpOrderID = cpOrderID;
        this.sdkOrderID = sdkOrderID;
        this.price = price;
        this.currency = currency;
        this.characterName = characterName;
        this.characterID = characterID;
        this.serverName = serverName;
        this.serverID = serverID;
    }
}
