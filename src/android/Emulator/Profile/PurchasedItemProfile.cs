namespace Bramble.Android;

/// <summary>A purchase that exists before the app starts (not yet consumed).</summary>
public sealed class PurchasedItemProfile
{
    /// <summary>Product id.</summary>
    public string? ItemID { get; set; }

    /// <summary>The SDK's order number.</summary>
    public string? SdkOrderID { get; set; }

    /// <summary>Purchase time, milliseconds since 1970.</summary>
    public long PurchaseTimeMS { get; set; }

    /// <summary>The game's order number.</summary>
    public string? CpOrderID { get; set; }
}
