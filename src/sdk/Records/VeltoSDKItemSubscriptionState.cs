namespace VeltoNS;

/// <summary>State of a subscription.</summary>
#pragma warning disable CA1707, CA1008, CA1027 // Member names and values are those the SDK sends.
public enum VeltoSDKItemSubscriptionState
{
    /// <summary>REFUND (-2).</summary>
    REFUND = -2,
    /// <summary>TERMINATED (-1).</summary>
    TERMINATED = -1,
    /// <summary>INIT (0).</summary>
    INIT = 0,
    /// <summary>ACTIVE (1).</summary>
    ACTIVE = 1,
    /// <summary>GRACE (2).</summary>
    GRACE = 2,
    /// <summary>REVERSED (3).</summary>
    REVERSED = 3,
    /// <summary>CANCEL (4).</summary>
    CANCEL = 4,
}
#pragma warning restore CA1707, CA1008, CA1027
