namespace Bramble.Android;

/// <summary>A subscription the player holds.</summary>
public sealed class SubscriptionProfile
{
    /// <summary>Product id.</summary>
    public string? ItemID { get; set; }

    /// <summary>The SDK's order number.</summary>
    public string? SdkOrderID { get; set; }

    /// <summary>Start of validity, milliseconds since 1970.</summary>
    public long ValidTimeMS { get; set; }

    /// <summary>End of validity, milliseconds since 1970.</summary>
    public long InvalidTimeMS { get; set; }

    /// <summary>State (-2 refund, -1 terminated, 0 init, 1 active, 2 grace, 3 reversed, 4 cancel).</summary>
    public int State { get; set; } = 1;
}
