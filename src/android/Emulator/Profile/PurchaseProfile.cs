namespace Bramble.Android;

/// <summary>How "startPayment" goes: "paymentProcessing", then an "unconsumedItemUpdated" once paid.</summary>
public sealed class PurchaseProfile
{
    /// <summary>Whether payments succeed; when false "paymentFailed" carries <see cref="Error"/>.</summary>
    public bool Succeeds { get; set; } = true;

    /// <summary>The error of a failed payment.</summary>
    public SdkErrorProfile Error { get; set; } = new() { ErrorDomain = "payment", DomainCode = 3001, ClientCode = 3001, ClientMessage = "payment failed" };

    /// <summary>Seconds from "paymentProcessing" to the update that delivers the purchase.</summary>
    public double CompleteSeconds { get; set; } = 0.5;

    /// <summary>Outcomes per product id; products not listed follow <see cref="Succeeds"/>.</summary>
    public Dictionary<string, PurchaseOutcomeProfile> Outcomes { get; set; } = [];

    /// <summary>The error a cancelled purchase carries.</summary>
    public SdkErrorProfile CancelError { get; set; } = new() { ErrorDomain = "payment", DomainCode = 3010, ClientCode = 3010, ClientMessage = "payment cancelled" };

    /// <summary>Seconds until a "consumePurchase" takes effect (the store's round trip); a run that ends sooner leaves the purchase unconsumed.</summary>
    public double ConsumeSeconds { get; set; }

    /// <summary>Purchases not yet consumed when the app starts.</summary>
    public List<PurchasedItemProfile> Unconsumed { get; set; } = [];
}
