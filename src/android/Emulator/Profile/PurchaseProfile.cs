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

    /// <summary>Purchases not yet consumed when the app starts.</summary>
    public List<PurchasedItemProfile> Unconsumed { get; set; } = [];
}
