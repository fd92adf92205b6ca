namespace VeltoNS;

/// <summary>One subscription of the player.</summary>
public class VeltoSDKSubscriptionItem
{
#pragma warning disable CA1051 // Records are public classes with public fields: the game's code and their JSON form use them.
    /// <summary>Product id.</summary>
    public string? itemID;

    /// <summary>The SDK's order number.</summary>
    public string? sdkOrderID;

    /// <summary>Start of validity in milliseconds.</summary>
    public long validTimeMS;

    /// <summary>End of validity in milliseconds.</summary>
    public long invalidTimeMS;

    /// <summary>Subscription state.</summary>
    public VeltoSDKItemSubscriptionState state;
#pragma warning restore CA1051

    /// <summary>Creates a record from its fields.</summary>
    public VeltoSDKSubscriptionItem(string? itemID, string? sdkOrderID, long validTimeMS, long invalidTimeMS, VeltoSDKItemSubscriptionState state)
    {
        this.itemID = itemID;
        this.sdkOrderID = sdkOrderID;
        this.validTimeMS = validTimeMS;
        this.invalidTimeMS = invalidTimeMS;
        this.state = state;
    }
}
