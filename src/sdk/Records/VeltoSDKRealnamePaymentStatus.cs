namespace VeltoNS;

/// <summary>Whether the payment limit allows paying.</summary>
#pragma warning disable CA1707, CA1008, CA1027 // Member names and values are those the SDK sends.
public enum VeltoSDKRealnamePaymentStatus
{
    /// <summary>normal (0).</summary>
    normal = 0,
    /// <summary>forbiddenUserUnderEight (1).</summary>
    forbiddenUserUnderEight = 1,
    /// <summary>forbiddenAmountExceedLimit (2).</summary>
    forbiddenAmountExceedLimit = 2,
    /// <summary>forbiddenOnceExceedLimit (3).</summary>
    forbiddenOnceExceedLimit = 3,
}
#pragma warning restore CA1707, CA1008, CA1027
