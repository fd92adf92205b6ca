namespace VeltoNS;

/// <summary>Real-name verification status.</summary>
#pragma warning disable CA1707, CA1008, CA1027, CA1712 // Member names and values are those the SDK sends.
public enum VeltoSDKRealnameStatus
{
    /// <summary>VeltoSDKRealnameStatusNotAuthentication (0).</summary>
    VeltoSDKRealnameStatusNotAuthentication = 0,
    /// <summary>VeltoSDKRealnameStatusVerifying (1).</summary>
    VeltoSDKRealnameStatusVerifying = 1,
    /// <summary>VeltoSDKRealnameStatusVerified (2).</summary>
    VeltoSDKRealnameStatusVerified = 2,
    /// <summary>VeltoSDKRealnameStatusVerifyFailed (3).</summary>
    VeltoSDKRealnameStatusVerifyFailed = 3,
    /// <summary>VeltoSDKRealnameStatusVerifyFailedThreeTimes (4).</summary>
    VeltoSDKRealnameStatusVerifyFailedThreeTimes = 4,
}
#pragma warning restore CA1707, CA1008, CA1027, CA1712
