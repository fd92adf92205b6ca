namespace VeltoNS;

/// <summary>Kind of a product; no member for 0, which an absent type decodes to.</summary>
#pragma warning disable CA1707, CA1008, CA1027, CA1712 // Member names and values are those the SDK sends.
public enum PaymentItemType
{
    /// <summary>PaymentItemTypeConsumable (1).</summary>
    PaymentItemTypeConsumable = 1,
    /// <summary>PaymentItemTypeSubscription (2).</summary>
    PaymentItemTypeSubscription = 2,
}
#pragma warning restore CA1707, CA1008, CA1027, CA1712
