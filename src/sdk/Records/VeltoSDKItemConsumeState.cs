namespace VeltoNS;

/// <summary>Whether a purchase was consumed.</summary>
#pragma warning disable CA1707, CA1008, CA1027, CA1712 // Member names and values are those the SDK sends.
public enum VeltoSDKItemConsumeState
{
    /// <summary>VeltoSDKItemConsumeStateUnconsumed (0).</summary>
    VeltoSDKItemConsumeStateUnconsumed = 0,
    /// <summary>VeltoSDKItemConsumeStateConsumed (1).</summary>
    VeltoSDKItemConsumeStateConsumed = 1,
}
#pragma warning restore CA1707, CA1008, CA1027, CA1712
