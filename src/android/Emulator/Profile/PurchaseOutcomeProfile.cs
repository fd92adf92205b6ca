namespace Bramble.Android;

/// <summary>How a purchase of one product ends.</summary>
public sealed class PurchaseOutcomeProfile
{
    /// <summary>The outcome names a profile may use.</summary>
    public static readonly IReadOnlyList<string> Outcomes = ["success", "cancel", "failure", "pendingThenSuccess"];

    /// <summary>"success", "cancel" (the player closed the store: "paymentFailed" with the cancel error), "failure" ("paymentFailed" with <see cref="Error"/>) or "pendingThenSuccess" ("paymentProcessing", then the delivery after <see cref="PendingSeconds"/>).</summary>
    public string Outcome { get; set; } = "success";

    /// <summary>The error of "failure" (its codes are the failure code); null uses the purchases' error.</summary>
    public SdkErrorProfile? Error { get; set; }

    /// <summary>Seconds from the call until the first answer; null uses the message's delay.</summary>
    public double? Seconds { get; set; }

    /// <summary>With "pendingThenSuccess", seconds the payment stays pending before it is delivered.</summary>
    public double PendingSeconds { get; set; } = 5;
}
