namespace VeltoNS;

/// <summary>One purchase of the player.</summary>
public class VeltoSDKPurchasedItem
{
#pragma warning disable CA1051 // Records are public classes with public fields: the game's code and their JSON form use them.
    /// <summary>Product id.</summary>
    public string? itemID;

    /// <summary>The SDK's order number.</summary>
    public string? sdkOrderID;

    /// <summary>Purchase time in milliseconds.</summary>
    public long purchaseTimeMS;

    /// <summary>Consume time in milliseconds.</summary>
    public long consumeTimeMS;

    /// <summary>The game's own order number.</summary>
    public string? cpOrderID;

    /// <summary>Whether it was consumed.</summary>
    public VeltoSDKItemConsumeState consumeState;
#pragma warning restore CA1051

    /// <summary>Creates a record from its fields.</summary>
    public VeltoSDKPurchasedItem(string? itemID, string? sdkOrderID, long purchaseTimeMS, long consumeTimeMS, string? cpOrderID, VeltoSDKItemConsumeState consumeState)
    {
        this.itemID = itemID;
        this.sdkOrderID = sdkOrderID;
        this.purchaseTimeMS = purchaseTimeMS;
        this.consumeTimeMS = consumeTimeMS;
        this.cpOrderID = cpOrderID;
        this.consumeState = consumeState;
    }
}
